namespace Chase.Engine;

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.4f, 0.4f, 0.45f);

    /// <summary>
    /// A fog-of-war texture sampled by world XZ in the lit shader (alpha = darkness), or null for none.
    /// <see cref="fogRect"/> is the world XZ rectangle it covers.
    /// </summary>
    public static Texture? fogTexture;
    public static Rect fogRect = new(0, 0, 1, 1);
    public static Color fogColor = new(0, 0, 0, 1);
}
