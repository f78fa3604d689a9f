namespace Chase.Engine;

/// <summary>
/// A piece of one line of text. <see cref="Position"/> is the top-left corner of the line box in window pixels
/// (y down); the line box is <see cref="ITextMeasurer.LineHeight"/> tall at <see cref="FontSize"/>, and each
/// character advances the pen by <see cref="ITextMeasurer.Advance"/> at that size, so layout and drawing agree
/// when the backend's measurer is installed in <see cref="TextMeasurer.Current"/>.
/// <see cref="Rotation"/> is in degrees, clockwise on screen, about <see cref="Position"/>.
/// </summary>
public readonly struct UiTextRun
{
    public readonly ReadOnlyMemory<char> Text;
    public readonly Vector2 Position;
    public readonly float FontSize;
    public readonly Color Color;
    public readonly Font? Font;
    public readonly FontStyle Style;
    public readonly float Rotation;
    public readonly Rect? Clip;

    public UiTextRun(ReadOnlyMemory<char> text, Vector2 position, float fontSize, Color color, Font? font,
        FontStyle style, float rotation, Rect? clip)
    {
        Text = text; Position = position; FontSize = fontSize; Color = color; Font = font;
        Style = style; Rotation = rotation; Clip = clip;
    }
}
