/*
 * Turns colour texts from the content into Skia colours, and gives the painters their shades and
 * gradients. A text that can't be read ends in a ContentException.
 */
using Chase.Content.Build;
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>Colour helpers for the painters: "#RRGGBB(AA)" texts, lightening and darkening.</summary>
public static class Colors
{
    public static SKColor Parse(string text)
    {
        if (!SKColor.TryParse(text, out var c)) throw new ContentException("not a colour: " + text);
        // Skia reads "#RRGGBBAA" as ARGB; the sources write the alpha last.
        if (text.StartsWith('#') && text.Length == 9)
        {
            // For "#11223380" this yields red 0x11, green 0x22, blue 0x33 and alpha 0x80.
            uint v = Convert.ToUInt32(text[1..], 16);
            return new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        return c;
    }

    /// <summary>
    /// Moves each channel the share t of the way to 255 and keeps alpha. With t 0.5 a channel of
    /// 100 becomes 177, as the cast drops the fraction. Keep t within 0 to 1, since nothing clamps
    /// it.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) =>
        new((byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);

    /// <summary>
    /// Scales each channel towards black and keeps alpha: 200 with t 0.25 becomes 150.
    /// </summary>
    public static SKColor Darken(SKColor c, float t) =>
        new((byte)(c.Red * (1 - t)), (byte)(c.Green * (1 - t)), (byte)(c.Blue * (1 - t)), c.Alpha);

    public static SKColor WithAlpha(SKColor c, byte a) => c.WithAlpha(a);

    public static SKShader Vertical(SKRect r, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), colors, null, SKShaderTileMode.Clamp);

    public static SKShader Radial(SKPoint centre, float radius, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(centre, radius, colors, null, SKShaderTileMode.Clamp);
}
