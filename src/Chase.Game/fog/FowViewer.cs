namespace Chase.Game;

/// <summary>A character whose sight clears the fog.</summary>
public class FowViewer : MonoBehaviour
{
    public float viewerRange = 1f;

    protected override void Start() => FowManager.AddViewer(this);

    public void RemoveViewer() => FowManager.RemoveViewer(this);
}
