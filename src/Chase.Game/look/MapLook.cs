namespace Chase.Game;

/// <summary>
/// Surfaces that should not read as flat colour: the map's ground gets a soft mottled texture (its own colour stays
/// the tint) and water a rippled one that drifts slowly. Textures are made once, in code.
/// </summary>
public class MapLook : MonoBehaviour
{
    /// <summary>World units per repeat of the ground texture.</summary>
    public float groundTile = 2f;
    public float waterTile = 1f;
    public Vector2 waterDrift = new(0.03f, 0.018f);
    [NonSerialized] private Map? m_done;
    [NonSerialized] private readonly List<Material> m_water = new();
    [NonSerialized] private static Texture2D? s_ground, s_water;

    protected override void LateUpdate()
    {
        var map = Map.Instance;
        if (map != null && Alive(map) && m_done != map) Apply(map);
        if (m_water.Count == 0) return;
        var offset = waterDrift * Time.time;
        foreach (var m in m_water) m.mainTextureOffset = new Vector2(offset.X % 1f, offset.Y % 1f);
    }

    private void Apply(Map map)
    {
        m_done = map;
        m_water.Clear();
        var scenery = map.transform.Find("scenery");
        if (scenery == null) return;
        s_ground ??= Noise.Mottle(128, 0.9f, 1f, 7);
        s_water ??= Noise.Ripples(128, 11);
        foreach (var name in new[] { "ground/slab", "ground/outer" })
            if (scenery.Find(name)?.GetComponent<MeshRenderer>() is { sharedMaterial: { } m } r)
                Texture(m, s_ground, r.transform.lossyScale, groundTile);
        var water = scenery.Find("water");
        if (water == null) return;
        var seen = new HashSet<Material>();
        foreach (var r in water.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.sharedMaterial is not { } m || !seen.Add(m)) continue;
            Texture(m, s_water, Vector3.One, waterTile);
            m_water.Add(m);
        }
    }

    private static void Texture(Material m, Texture2D tex, Vector3 size, float tile)
    {
        m.mainTexture = tex;
        m.mainTextureScale = new Vector2(MathF.Max(1f, size.X / tile), MathF.Max(1f, size.Z / tile));
    }
}
