namespace Chase.Game;

/// <summary>
/// Draws the fog through the backend's lit shader: every frame it hands the grid's current fog image and the world
/// rectangle it covers to the scene's render settings, so ground, walls and characters darken where the player's side
/// cannot see, and the rule of which cells are unseen, so no effect is drawn there. Clears them again when it goes.
/// </summary>
public class FowSceneFog : MonoBehaviour
{
    public FowManager? fowManager;
    public Color fogColor = new(0.04f, 0.05f, 0.09f, 1f);
    /// <summary>The fog image with its rows turned over: the backend reads a texture's top row first and the
    /// shader's rectangle starts at the low-Z edge, so the low-Z row must come first on the GPU.</summary>
    [NonSerialized] private Texture2D? m_shaderTex;
    [NonSerialized] private int m_seen = -1;

    /// <summary>Puts the fog on screen for the running battle.</summary>
    public static FowSceneFog Wire() => new GameObject("fogView").AddComponent<FowSceneFog>();

    protected override void Start()
    {
        fowManager ??= FowManager.instance;
        // A map whose fog object has no wall scan gets one, so its grid exists.
        if (fowManager != null && fowManager.map == null && fowManager.GetComponent<InitMapByPhysics>() == null)
            fowManager.gameObject.AddComponent<InitMapByPhysics>().fowManager = fowManager;
    }

    protected override void LateUpdate()
    {
        var m = Alive(fowManager) ? fowManager : FowManager.instance;
        var tex = m?.map?.curTexture;
        if (m == null || tex == null)
        {
            RenderSettings.fogTexture = null;
            RenderSettings.fogHides = null;
            return;
        }
        var c = m.transform.position;
        RenderSettings.fogTexture = Flipped(tex);
        RenderSettings.fogRect = new Rect(c.X - m.FogSizeX / 2f, c.Z - m.FogSizeY / 2f, m.FogSizeX, m.FogSizeY);
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogHiddenAlpha = FOWMap.HiddenAlpha / 255f;
        // Effects in cells the side does not see are hidden by the same rule as the opponents themselves.
        if (m_hidesFor != m)
        {
            m_hidesFor = m;
            m_hides = p => Alive(m) && !m.IsSeen(p);
        }
        RenderSettings.fogHides = m_hides;
    }

    [NonSerialized] private FowManager? m_hidesFor;
    [NonSerialized] private Func<Vector3, bool>? m_hides;

    private Texture2D Flipped(Texture2D src)
    {
        if (m_shaderTex == null || m_shaderTex.width != src.width || m_shaderTex.height != src.height)
        {
            m_shaderTex = new Texture2D(src.width, src.height) { name = "FogShader" };
            m_seen = -1;
        }
        if (m_seen == src.updateCount) return m_shaderTex;
        m_seen = src.updateCount;
        int w = src.width, h = src.height;
        var from = src.pixels;
        var to = m_shaderTex.pixels;
        for (int y = 0; y < h; y++) Array.Copy(from, y * w, to, (h - 1 - y) * w, w);
        m_shaderTex.filterMode = src.filterMode;
        m_shaderTex.Apply();
        return m_shaderTex;
    }

    protected override void OnDestroy()
    {
        RenderSettings.fogTexture = null;
        RenderSettings.fogHides = null;
    }
}
