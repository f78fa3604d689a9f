namespace Chase.Game;

/// <summary>Something on the player's side that sees: its sight radius.</summary>
public class FowViewer : MonoBehaviour
{
    public float viewerRange = 1.5f;
}
