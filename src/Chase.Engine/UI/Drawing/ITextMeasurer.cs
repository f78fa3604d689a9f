namespace Chase.Engine;

/// <summary>
/// Font metrics for layout. The backend supplies one that matches the glyphs it draws; headless runs use
/// <see cref="BuiltInTextMeasurer"/>. Sizes are in pixels. Implementations should be fast: layout calls
/// <see cref="Advance"/> once per character whenever a text changes.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after drawing <paramref name="codepoint"/> at <paramref name="fontSize"/>.</summary>
    float Advance(int codepoint, float fontSize, Font? font, FontStyle style);

    /// <summary>Distance from one line's top to the next one's at single spacing.</summary>
    float LineHeight(float fontSize, Font? font);

    /// <summary>Changes whenever metrics change (a font was loaded): texts lay themselves out again.</summary>
    int Version { get; }
}
