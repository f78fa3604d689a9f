/*
 * Fits one or more lines of text into a rectangle and paints them onto a canvas in up to three
 * layers: shadow, outline, then gradient fill. Draw does the work: it picks a typeface, finds a
 * size, then places and paints line by line. DrawPlain goes through the same path with a style
 * that hides the extra layers. The only state held is the font set, and the canvas stays with the
 * caller.
 */
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>
/// Draws game lettering: text centred in a box, shrunk until it fits, with a dark outline and an optional
/// vertical gradient fill. Lines are split at "\n".
/// </summary>
public sealed class Lettering
{
    private readonly FontSet _fonts;

    public Lettering(FontSet fonts) => _fonts = fonts;

    public FontSet Fonts => _fonts;

    public sealed record Style(SKColor Top, SKColor Bottom, SKColor Outline, float OutlineRatio = 0.16f, bool Shadow = true, bool Bold = true);

    public static readonly Style White = new(SKColors.White, new SKColor(0xFF, 0xF4, 0xD6), new SKColor(0x3A, 0x22, 0x10));
    public static readonly Style Gold = new(new SKColor(0xFF, 0xF3, 0x9A), new SKColor(0xFF, 0xA8, 0x1E), new SKColor(0x6B, 0x2E, 0x05));

    /// <summary>Draws <paramref name="text"/> as large as fits in <paramref name="box"/> (at most <paramref name="maxSize"/> px high).</summary>
    public void Draw(SKCanvas canvas, string text, SKRect box, Style style, float maxSize, SKTextAlign align = SKTextAlign.Center)
    {
        var lines = text.Split('\n');
        // One typeface is chosen from the whole text, so the lines share it. Bold is synthesised
        // only when that face is the set's Cjk face.
        var face = _fonts.For(text);
        using var font = new SKFont(face, maxSize) { Embolden = style.Bold && face == _fonts.Cjk, Subpixel = true, Edging = SKFontEdging.Antialias };
        float size = maxSize;
        // Shrink until the widest line and all lines together fit (outline included).
        for (int i = 0; i < 40; i++)
        {
            font.Size = size;
            float widest = lines.Max(l => font.MeasureText(l)) + size * style.OutlineRatio * 2;
            // Two lines at maxSize 40 in a box 50 high need 94.4, so nine steps of 7% bring the
            // size to about 20.8 and the height to 49.1, if the width fits too.
            float height = lines.Length * size * 1.18f;
            if (widest <= box.Width && height <= box.Height) break;
            size *= 0.93f;
        }
        font.GetFontMetrics(out var m);
        float lineHeight = size * 1.18f;
        float blockTop = box.MidY - lineHeight * lines.Length / 2f;
        float outline = Math.Max(1.5f, size * style.OutlineRatio);
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            float lineMid = blockTop + lineHeight * (li + 0.5f);
            // Ascent is negative in Skia, so with -30 and 10 the baseline lands 10 below the
            // line's middle and the glyphs look centred.
            float baseline = lineMid - (m.Ascent + m.Descent) / 2f;
            float w = font.MeasureText(line);
            float x = align switch
            {
                SKTextAlign.Left => box.Left + outline,
                SKTextAlign.Right => box.Right - outline - w,
                _ => box.MidX - w / 2f,
            };
            using var blob = SKTextBlob.Create(line, font);
            // An empty line yields no blob. It is skipped but keeps its height, because positions
            // come from the index.
            if (blob == null) continue;
            if (style.Shadow)
            {
                using var sp = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), Style = SKPaintStyle.StrokeAndFill, StrokeWidth = outline * 2, StrokeJoin = SKStrokeJoin.Round };
                canvas.DrawText(blob, x, baseline + size * 0.07f, sp);
            }
            // Half of a stroke falls inside the glyph, hence the doubled width. The fill must come
            // afterwards to cover that inner half.
            using (var op = new SKPaint { IsAntialias = true, Color = style.Outline, Style = SKPaintStyle.Stroke, StrokeWidth = outline * 2, StrokeJoin = SKStrokeJoin.Round })
                canvas.DrawText(blob, x, baseline, op);
            using var fp = new SKPaint { IsAntialias = true };
            // Clamp carries the bottom colour on into descenders below the baseline.
            fp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseline + m.Ascent * 0.9f), new SKPoint(0, baseline), new[] { style.Top, style.Bottom }, null, SKShaderTileMode.Clamp);
            canvas.DrawText(blob, x, baseline, fp);
        }
    }

    /// <summary>Plain text without outline, for small captions on panels.</summary>
    public void DrawPlain(SKCanvas canvas, string text, SKRect box, SKColor color, float maxSize)
    {
        // Equal gradient ends give a flat colour, and the transparent outline pass leaves no mark.
        Draw(canvas, text, box, new Style(color, color, SKColors.Transparent, 0f, false, false), maxSize);
    }
}
