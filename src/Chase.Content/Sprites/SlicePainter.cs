/*
 * Draws one stretchable picture from its recipe. Paint checks the sizes first, then clears a new
 * bitmap to transparent and lets the recipe's kind choose the drawing, built on the path and
 * stroke helpers in Shapes. A wrong array length, a border with no middle or an unknown kind stops
 * with a ContentException naming the file and recipe. The caller owns the returned bitmap.
 */
using Chase.Content.Build;
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>Shapes meant to be stretched by their nine-slice border: panels, pills, bars, frames and tabs.</summary>
public static class SlicePainter
{
    public static SKBitmap Paint(SliceRecipe r, string file)
    {
        if (r.size.Length != 2 || r.border.Length != 4) throw new ContentException($"{file}: {r.name} needs a size [w, h] and a border [l, b, r, t]");
        int w = r.size[0], h = r.size[1];
        // At least one pixel must remain between opposite borders: 40 + 40 in a width of 128
        // leaves 48, while in a width of 64 it is refused.
        if (r.border[0] + r.border[2] >= w || r.border[1] + r.border[3] >= h) throw new ContentException($"{file}: {r.name}: the border leaves no middle to stretch");
        var top = Colors.Parse(r.colors[0]);
        // Missing colours fall back to the first, so a single colour gives an even fill with a rim
        // to match.
        var bottom = Colors.Parse(r.colors.Length > 1 ? r.colors[1] : r.colors[0]);
        var rim = Colors.Parse(r.colors.Length > 2 ? r.colors[2] : r.colors[0]);
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        // Leaves room for the outer half of the strokes: a 128 pixel side puts the body from 3 to
        // 125.
        float m = 3;
        var body = new SKRect(m, m, w - m, h - m);
        switch (r.kind)
        {
            case "panel":
            {
                // Tied to the border so the rounding stays in the unstretched corner: a border of
                // 40 gives radius 24, and the curve ends at 3 + 24 = 27.
                float radius = Math.Min(r.border[0], r.border[3]) * 0.6f;
                using var p = Shapes.RoundRect(body, radius);
                using (var fill = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(body, top, bottom) }) c.DrawPath(p, fill);
                Shapes.Stroke(c, p, rim, Math.Max(3, radius * 0.22f));
                var inner = body;
                inner.Inflate(-radius * 0.35f, -radius * 0.35f);
                using var ip = Shapes.RoundRect(inner, radius * 0.7f);
                Shapes.Stroke(c, ip, rim.WithAlpha(90), 2);
                break;
            }
            case "pill":
            {
                // Makes room below for the shadow that Glossy drops: at height 100 the body ends
                // at 89 instead of 97, and the shadow sits 4 pixels lower.
                body.Bottom -= h * 0.08f;
                using var p = Shapes.RoundRect(body, body.Height / 2);
                Shapes.Glossy(c, p, top, bottom, h * 0.05f);
                break;
            }
            case "bar":
            {
                using var p = Shapes.RoundRect(body, body.Height / 2);
                using (var fill = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(body, top, bottom) }) c.DrawPath(p, fill);
                c.Save();
                c.ClipPath(p, antialias: true);
                using (var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 70) })
                    c.DrawRoundRect(new SKRect(body.Left + 4, body.Top + 2, body.Right - 4, body.MidY - 1), body.Height / 4, body.Height / 4, shine);
                c.Restore();
                Shapes.Stroke(c, p, rim, 2.5f);
                break;
            }
            case "frame":
            {
                float radius = Math.Min(r.border[0], r.border[3]) * 0.6f;
                using var p = Shapes.RoundRect(body, radius);
                // The glow goes down first, so the narrower rim covers its centre. The middle is
                // never filled and stays transparent.
                using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = top.WithAlpha(90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
                    c.DrawPath(p, glow);
                Shapes.Stroke(c, p, rim, 4);
                break;
            }
            case "tab":
            {
                using var p = new SKPath();
                float radius = Math.Min(r.border[0], r.border[3]) * 0.7f;
                p.AddRoundRect(new SKRoundRect(body, radius, radius));
                using (var fill = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(body, top, bottom) }) c.DrawPath(p, fill);
                // Squares off the lower corners and runs on to the bitmap's bottom edge: at height
                // 128 with radius 28 it covers 97 to 128.
                using (var foot = new SKPaint { Color = bottom }) c.DrawRect(body.Left, body.Bottom - radius, body.Width, radius + m, foot);
                Shapes.Stroke(c, p, rim, 3);
                break;
            }
            default:
                throw new ContentException($"{file}: {r.name}: unknown kind {r.kind} (panel, pill, bar, frame or tab)");
        }
        return bmp;
    }
}
