/*
 * Makes SkiaSharp paths and paints them onto a canvas the caller supplies. Each path maker returns
 * a new SKPath that the caller owns and disposes. The painters only borrow the path and canvas,
 * dispose their own paints, and leave the canvas's transform and clip as they found them. Nothing
 * is kept between calls, so layers stack purely in call order.
 */
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>Shared drawing pieces: glossy plates, rims, stars, soft glows.</summary>
public static class Shapes
{
    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    /// <summary>
    /// Corners run clockwise on screen, because y grows downwards, starting at rotationDeg: 0 is to
    /// the right, -90 straight up. Four sides from -90 give corners at -90, 0, 90 and 180 degrees.
    /// </summary>
    public static SKPath Polygon(SKPoint centre, float radius, int sides, float rotationDeg)
    {
        var p = new SKPath();
        for (int i = 0; i < sides; i++)
        {
            float a = (rotationDeg + 360f * i / sides) * MathF.PI / 180f;
            var pt = new SKPoint(centre.X + radius * MathF.Cos(a), centre.Y + radius * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    public static SKPath Star(SKPoint centre, float outer, float inner, int points = 5)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Even corners are tips and odd ones notches, 180 / points degrees apart. With five
            // points: a tip at -90 (straight up), a notch at -54, the next tip at -18.
            float r = i % 2 == 0 ? outer : inner;
            float a = (-90f + 180f * i / points) * MathF.PI / 180f;
            var pt = new SKPoint(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>Fills a shape with a vertical gradient, a darker rim and a soft highlight on its upper part.</summary>
    public static void Glossy(SKCanvas canvas, SKPath shape, SKColor light, SKColor dark, float rim)
    {
        var b = shape.Bounds;
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 80), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, rim * 0.8f) })
        {
            // The shift is undone before the fill, which then paints over the shadow except where
            // it shows past the shape.
            canvas.Save();
            canvas.Translate(0, rim * 0.8f);
            canvas.DrawPath(shape, shadow);
            canvas.Restore();
        }
        using (var fill = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(b, Colors.Lighten(light, 0.15f), light, dark) })
            canvas.DrawPath(shape, fill);
        // Highlight: the upper half of the shape, fading out.
        canvas.Save();
        canvas.ClipPath(shape, antialias: true);
        var hl = new SKRect(b.Left + b.Width * 0.08f, b.Top + rim * 0.6f, b.Right - b.Width * 0.08f, b.MidY);
        using (var hp = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(hl, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0)) })
            canvas.DrawRoundRect(hl, hl.Height / 2, hl.Height / 2, hp);
        // Drops the clip before the rim is drawn: a stroke straddles its path, so the clip would
        // cut away its outer half.
        canvas.Restore();
        using var rp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rim, Color = Colors.Darken(dark, 0.35f) };
        canvas.DrawPath(shape, rp);
        using var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, rim * 0.35f), Color = new SKColor(255, 255, 255, 90) };
        canvas.Save();
        // The clip is set before the shift and so stays put: the lowered light line shows inside
        // the top edge and is cut off where it would pass the bottom.
        canvas.ClipPath(shape, antialias: true);
        using var insetPath = new SKPath(shape);
        canvas.Translate(0, rim * 0.5f);
        canvas.DrawPath(insetPath, inner);
        canvas.Restore();
    }

    public static void Glow(SKCanvas canvas, SKPoint centre, float radius, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true, Shader = Colors.Radial(centre, radius, color, color.WithAlpha(0)) };
        canvas.DrawCircle(centre, radius, p);
    }

    public static void Fill(SKCanvas canvas, SKPath path, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true, Color = color };
        canvas.DrawPath(path, p);
    }

    public static void Stroke(SKCanvas canvas, SKPath path, SKColor color, float width)
    {
        using var p = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        canvas.DrawPath(path, p);
    }
}
