using System.Runtime.CompilerServices;

namespace Chase.Engine;

/// <summary>The baked light maps of the loaded scene, and which of them each renderer uses.</summary>
public static class LightmapSettings
{
    private static readonly ConditionalWeakTable<Renderer, StrongBox<(int Index, Vector4 ScaleOffset)>> s_byRenderer = new();

    public static LightmapData[] lightmaps { get; set; } = Array.Empty<LightmapData>();

    /// <summary>Gives a renderer its light map (an index into <see cref="lightmaps"/>) and its place in it.</summary>
    public static void SetRendererLightmap(Renderer renderer, int index, Vector4 scaleOffset) =>
        s_byRenderer.AddOrUpdate(renderer, new StrongBox<(int, Vector4)>((index, scaleOffset)));

    /// <summary>Index −1 (none) and the identity scale-offset unless set.</summary>
    public static (int Index, Vector4 ScaleOffset) GetRendererLightmap(Renderer renderer) =>
        s_byRenderer.TryGetValue(renderer, out var box) ? box.Value : (-1, new Vector4(1, 1, 0, 0));
}

/// <summary>One baked light map: colour, direction and shadow mask.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor;
    public Texture2D? lightmapDir;
    public Texture2D? shadowMask;
}
