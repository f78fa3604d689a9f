/*
 * On enable, appends this map's light maps to the global array and points its saved renderers and
 * terrains at them. Saved indices count from the map's own first texture, so each is shifted by
 * the number of light maps already loaded. Destroyed or unset renderers are skipped.
 */
namespace Chase.Game.AudioFx;

/// <summary>Puts back the baked lighting of a map made at run time: its light maps and which renderer uses which.</summary>
public class TemplateLightmapData : MonoBehaviour
{
    [Serializable]
    public class RendererInfo
    {
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    [Serializable]
    public class TerrainInfo
    {
        public Renderer? terrain;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    [Serializable]
    public class TextureInfo
    {
        public Texture2D? LightmapColor;
        public Texture2D? LightmapDir;
        public Texture2D? Shadowmask;
    }

    public RendererInfo[] m_RendererInfo = Array.Empty<RendererInfo>();
    public TerrainInfo[] m_TerrainInfo = Array.Empty<TerrainInfo>();
    public TextureInfo[] m_TextureInfo = Array.Empty<TextureInfo>();

    protected override void OnEnable()
    {
        // An empty renderer list ends the whole step, so terrain entries and textures are not
        // applied on their own.
        if (m_RendererInfo == null || m_RendererInfo.Length == 0) return;
        var current = LightmapSettings.lightmaps;
        // With 3 light maps loaded, this map's textures start at index 3, and a saved index of 1
        // becomes 4.
        int n = current.Length;
        var list = new List<LightmapData>(current);
        foreach (var t in m_TextureInfo ?? Array.Empty<TextureInfo>())
            list.Add(new LightmapData { lightmapColor = t.LightmapColor, lightmapDir = t.LightmapDir, shadowMask = t.Shadowmask });
        foreach (var r in m_RendererInfo)
            if (r != null && EngineObject.Alive(r.renderer)) LightmapSettings.SetRendererLightmap(r.renderer, n + r.lightmapIndex, r.lightmapOffsetScale);
        foreach (var t in m_TerrainInfo ?? Array.Empty<TerrainInfo>())
            if (t != null && EngineObject.Alive(t.terrain)) LightmapSettings.SetRendererLightmap(t.terrain, n + t.lightmapIndex, t.lightmapOffsetScale);
        LightmapSettings.lightmaps = list.ToArray();
    }
}
