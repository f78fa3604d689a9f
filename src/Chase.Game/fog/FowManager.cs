namespace Chase.Game;

/// <summary>The map's fog of war: its size and cell size, and a random open point for fleeing escapers.</summary>
public class FowManager : MonoBehaviour
{
    public static FowManager? Instance;

    public float FogSizeX = 12f;
    public float FogSizeY = 12f;
    public float MapTileSize = 0.5f;

    protected override void Awake() => Instance = this;

    /// <summary>A random point on the far side of <paramref name="targetPos"/> from the threat, inside the map, height 0.</summary>
    public Vector3 GetRandomPos(Vector3 selfPos, Vector3 targetPos)
    {
        float hx = FogSizeX / 2f, hz = FogSizeY / 2f;
        float side = selfPos.X - targetPos.X > 0 ? 1f : -1f;
        float lo = side > 0 ? Mathf.Min(targetPos.X, hx) : -hx;
        float hi = side > 0 ? hx : Mathf.Max(targetPos.X, -hx);
        return new Vector3(Random.Range(lo, hi), 0f, Random.Range(-hz, hz));
    }
}
