namespace Chase.Engine.Raylib;

/// <summary>Text metrics from the same glyphs the painter draws, so layout and drawing agree to the pixel.</summary>
public sealed class GlyphTextMeasurer : ITextMeasurer
{
    private readonly GlyphCache _cache;

    public GlyphTextMeasurer(GlyphCache cache) => _cache = cache;

    public GlyphCache Cache => _cache;
    public int Version => 1;

    public float Advance(int codepoint, float fontSize, Font? font, FontStyle style)
    {
        if (fontSize <= 0f) return 0f;
        var g = _cache.Get(codepoint, fontSize);
        float a = g.Advance * fontSize / g.Bucket;
        // Bold is drawn twice a pixel apart.
        return (style & FontStyle.Bold) != 0 && g.Width > 0 ? a + 1f : a;
    }

    public float LineHeight(float fontSize, Font? font) => fontSize * _cache.Primary.LineRatio;
}
