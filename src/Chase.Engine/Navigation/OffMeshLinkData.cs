namespace Chase.Engine;

/// <summary>The off-mesh link an agent stands at: its two ends, in the direction the agent crosses it.</summary>
public struct OffMeshLinkData
{
    public Vector3 startPos;
    public Vector3 endPos;
    public bool valid;
    public bool activated;
    public OffMeshLinkType linkType;
    /// <summary>The link component, when the link comes from one.</summary>
    public OffMeshLink? offMeshLink;
}
