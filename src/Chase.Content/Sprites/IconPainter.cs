/*
 * Paints one square icon from a recipe: a plate chosen by name, then a glyph centred on it. Round,
 * square and hexagonal plates use the recipe's colours and share the final glyph call. The coin
 * and the plateless icon need their own glyph tint and size, so they draw it and return early.
 * Recipe faults such as an unknown glyph or plate raise a ContentException that names the icon.
 */
using Chase.Content.Build;
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>Square icons: a glossy plate (round, rounded square, hexagon or coin) with a white glyph on it.</summary>
public sealed class IconPainter
{
    private readonly GlyphLibrary _glyphs;

    public IconPainter(GlyphLibrary glyphs) => _glyphs = glyphs;

    public SKBitmap Paint(IconRecipe r)
    {
        // Checked before the bitmap is made, so the error can name the icon as well as the glyph.
        if (!_glyphs.Has(r.glyph)) throw new ContentException($"icon {r.name}: no glyph named {r.glyph}");
        var bmp = new SKBitmap(r.size, r.size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        float s = r.size;
        var light = Colors.Parse(r.colors[0]);
        // A recipe with one colour uses it for both ends of the gradient. At least one is needed,
        // even for the coin, which ignores the values.
        var dark = Colors.Parse(r.colors.Length > 1 ? r.colors[1] : r.colors[0]);
        float m = s * 0.06f;
        // The bottom margin is 1.4 times the others. At size 100 the box runs from 6 to 94 across
        // and from 6 to 91.6 down.
        var box = new SKRect(m, m, s - m, s - m * 1.4f);
        float glyphScale = 0.62f;
        switch (r.plate)
        {
            case "round":
            {
                using var p = new SKPath();
                p.AddOval(box);
                Shapes.Glossy(c, p, light, dark, s * 0.05f);
                break;
            }
            case "square":
            {
                using var p = Shapes.RoundRect(box, s * 0.2f);
                Shapes.Glossy(c, p, light, dark, s * 0.05f);
                break;
            }
            case "hex":
            {
                // The radius is half the box's width, and the hexagon leaves less room inside, so
                // the glyph below shrinks from 0.62 to 0.56.
                using var p = Shapes.Polygon(new SKPoint(box.MidX, box.MidY), box.Width / 2, 6, 30);
                Shapes.Glossy(c, p, light, dark, s * 0.05f);
                glyphScale = 0.56f;
                break;
            }
            case "coin":
            {
                using var p = new SKPath();
                p.AddOval(box);
                Shapes.Glossy(c, p, new SKColor(0xFF, 0xE0, 0x6A), new SKColor(0xE0, 0x90, 0x10), s * 0.05f);
                var ring = box;
                // A negative Inflate shrinks the copy, which puts the ring inside the coin's edge.
                ring.Inflate(-s * 0.1f, -s * 0.1f);
                using var rp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.035f, Color = new SKColor(0xC2, 0x74, 0x08, 200) };
                c.DrawOval(ring, rp);
                DrawGlyph(c, r.glyph, box, 0.5f, new SKColor(0xFF, 0xF6, 0xC8));
                return bmp;
            }
            case "none":
                // Without a plate the glyph grows to 0.9 of the box, and its white parts take the
                // recipe's first colour.
                DrawGlyph(c, r.glyph, box, 0.9f, light);
                return bmp;
            default:
                throw new ContentException($"icon {r.name}: unknown plate {r.plate}");
        }
        DrawGlyph(c, r.glyph, box, glyphScale, null);
        return bmp;
    }

    /// <summary>
    /// Centres a square on the box with its side taken from the width. At size 100 the box is 88
    /// wide, so a scale of 0.62 gives a glyph of about 54.6. A null tint keeps the glyph's own
    /// colours.
    /// </summary>
    private void DrawGlyph(SKCanvas c, string glyph, SKRect box, float scale, SKColor? tint)
    {
        float g = box.Width * scale;
        var gb = new SKRect(box.MidX - g / 2, box.MidY - g / 2, box.MidX + g / 2, box.MidY + g / 2);
        _glyphs.Draw(c, glyph, gb, tint);
    }
}
