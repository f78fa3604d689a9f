namespace Chase.Engine;

/// <summary>
/// Metrics without a font file: wide (CJK, full-width) characters take one em, others a little over half,
/// spaces a third. Close enough to a real font for layout tests and headless runs.
/// </summary>
public sealed class BuiltInTextMeasurer : ITextMeasurer
{
    public static readonly BuiltInTextMeasurer Instance = new();

    public int Version => 0;

    public float Advance(int codepoint, float fontSize, Font? font, FontStyle style)
    {
        float em;
        if (codepoint == ' ') em = 0.3f;
        else if (codepoint == '\t') em = 1.2f;
        else if (codepoint < 0x20) em = 0f;
        else if (IsWide(codepoint)) em = 1f;
        else em = 0.55f;
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic) em *= 1.05f;
        return em * fontSize;
    }

    public float LineHeight(float fontSize, Font? font) => fontSize * 1.2f;

    /// <summary>East Asian wide and full-width ranges.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60)
        || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x1F300 && cp <= 0x1FAFF) || (cp >= 0x20000 && cp <= 0x3FFFD);
}
