namespace Chase.Engine;

/// <summary>What to bake: an area of the ground, its grid step and the agent the walkable cells must fit.</summary>
[Serializable]
public sealed class NavMeshBuildSettings
{
    /// <summary>Centre of the area; its height is the floor height.</summary>
    public Vector3 center;
    /// <summary>Extent of the area on X and Z (Y is ignored).</summary>
    public Vector3 size = new(20f, 0f, 20f);
    public float cellSize = 0.05f;
    public float agentRadius = 0.25f;
    public float agentHeight = 1.6f;
    /// <summary>Layers whose solid static colliders block walking.</summary>
    public int blockingLayers = (1 << 0) | (1 << 10);
    /// <summary>Layers whose colliders are the floor; 0 makes the whole area floor.</summary>
    public int floorLayers;
}
