/*
 * Draws one square picture per call and returns it as PNG bytes, a switch on the kind choosing the
 * shape. Lengths are fractions of the picture's side, so a shape keeps its proportions at any
 * size. Layers go on in painting order, the dark edges before the white rim or arrow head that
 * must stay bright on top. Round kinds are composed from one helper for soft rings and one for
 * flat discs; strips and sectors are paths. EffectCompiler calls it for the decal recipe of a
 * material.
 */
using Chase.Content.Build;
using Chase.Content.Sprites;
using SkiaSharp;

namespace Chase.Content.Effects;

/// <summary>
/// Pictures for ground decals (textures of effect materials): white shapes with soft edges, tinted by the
/// material's colour, each edge lined by a dark band that the tint leaves dark, so the shape reads on snow and sand
/// as on dark rock. A decal lies on a plane, its top edge pointing forward (+Z).
/// </summary>
public static class DecalPainter
{
    /// <summary>
    /// Gradient positions for the disc: alpha changes slowly up to 85 % of the radius, then drops
    /// to nothing over the last 15 %.
    /// </summary>
    private static readonly float[] RingStops = [0f, 0.85f, 1f];

    /// <summary>
    /// The where text only prefixes the error for an unknown kind, so the author is led to the
    /// material that asked for it.
    /// </summary>
    public static byte[] Png(string kind, int size, string where)
    {
        using var bmp = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            float s = size, mid = s / 2f;
            var centre = new SKPoint(mid, mid);
            switch (kind)
            {
                case "ring":
                    // The dark band spans 0.86 to 1.0 of the half side and the white one 0.9 to
                    // 0.97, so darkness shows on both sides. At size 256 that is about 110 to 128
                    // px under 115 to 124 px. Swapping the two calls would dim the white.
                    Soft(c, centre, mid, mid * 0.86f, 150, SKColors.Black);
                    Soft(c, centre, mid * 0.97f, mid * 0.9f, 255);
                    Fill(c, centre, mid * 0.9f, 46);
                    break;
                case "disc":
                    Soft(c, centre, mid, mid * 0.82f, 170, SKColors.Black);
                    using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(centre, mid * 0.9f, new[] { new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 220), new SKColor(255, 255, 255, 0) }, RingStops, SKShaderTileMode.Clamp) })
                        c.DrawCircle(centre, mid * 0.9f, p);
                    Soft(c, centre, mid * 0.92f, mid * 0.84f, 255);
                    break;
                case "warn":
                {
                    Soft(c, centre, mid, mid * 0.82f, 150, SKColors.Black);
                    Fill(c, centre, mid * 0.92f, 70);
                    // Dash and gap add up to 0.14 of the side and the circle is about 2.83 sides
                    // round, which gives 20 full periods and a short remainder where the circle
                    // closes.
                    using var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.05f, Color = SKColors.White, PathEffect = SKPathEffect.CreateDash(new[] { s * 0.09f, s * 0.05f }, 0) };
                    c.DrawCircle(centre, mid * 0.9f, dash);
                    Soft(c, centre, mid * 0.5f, mid * 0.44f, 160);
                    break;
                }
                case "strip":
                {
                    // Fades in from the caster (bottom) to the far end (top), with an arrow head there.
                    var body = new SKRect(s * 0.1f, s * 0.12f, s * 0.9f, s);
                    using (var p = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(body, new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 60)) })
                        c.DrawRect(body, p);
                    using var head = new SKPath();
                    // The head's base lies at 0.16 of the side and the body starts at 0.12, so
                    // they overlap and no gap shows between them.
                    head.MoveTo(mid, 0);
                    head.LineTo(s * 0.98f, s * 0.16f);
                    head.LineTo(s * 0.02f, s * 0.16f);
                    head.Close();
                    using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.05f, Color = new SKColor(0, 0, 0, 150), StrokeJoin = SKStrokeJoin.Round })
                    {
                        c.DrawPath(head, outline);
                        c.DrawLine(body.Left, body.Top, body.Left, body.Bottom, outline);
                        c.DrawLine(body.Right, body.Top, body.Right, body.Bottom, outline);
                    }
                    // Filling the head last covers the inner half of its outline and the ends of
                    // the side lines that reach into it, leaving darkness only outside the head.
                    using (var hp = new SKPaint { IsAntialias = true, Color = SKColors.White }) c.DrawPath(head, hp);
                    break;
                }
                case "sector60":
                case "sector120":
                {
                    float angle = kind == "sector60" ? 60 : 120;
                    using var fan = new SKPath();
                    fan.MoveTo(centre);
                    // Skia measures angles clockwise from the right, so -90 points up and the fan
                    // is centred on the forward direction: 60 degrees runs from -120 to -60, 120
                    // degrees from -150 to -30. Passing false joins the arc to the centre by a
                    // straight side instead of starting a new contour.
                    fan.ArcTo(new SKRect(s * 0.02f, s * 0.02f, s * 0.98f, s * 0.98f), -90 - angle / 2, angle, false);
                    fan.Close();
                    // Without stops the two colours spread evenly from centre to half side, so the
                    // fan is faint at its point and strongest near the arc.
                    using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(centre, mid, new[] { new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 170) }, null, SKShaderTileMode.Clamp) })
                        c.DrawPath(fan, p);
                    using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.045f, Color = new SKColor(0, 0, 0, 150), StrokeJoin = SKStrokeJoin.Round })
                        c.DrawPath(fan, outline);
                    // Follows the same path as the dark stroke at less than half its width, so a
                    // dark line of 0.0125 of the side remains on either side of the white.
                    using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.02f, Color = SKColors.White, StrokeJoin = SKStrokeJoin.Round };
                    c.DrawPath(fan, edge);
                    break;
                }
                case "area":
                case "swirl":
                {
                    // Where a hazard acts: a light fill so the ground and characters stay readable, and a firm rim.
                    Fill(c, centre, mid * 0.9f, 34);
                    Soft(c, centre, mid * 0.97f, mid * 0.86f, 235);
                    Soft(c, centre, mid * 0.62f, mid * 0.58f, 90);
                    if (kind == "swirl")
                    {
                        // Three arms turning in to the middle, the pull of the sand.
                        using var arm = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.025f, StrokeCap = SKStrokeCap.Round, Color = new SKColor(255, 255, 255, 120) };
                        for (int k = 0; k < 3; k++)
                        {
                            using var path = new SKPath();
                            for (int i = 0; i <= 40; i++)
                            {
                                // Each arm starts a third of a turn after the last and winds on by
                                // 4.2 radians, about 240 degrees, while its radius shrinks from
                                // 0.84 to 0.10 of the half side. Forty short segments make it look
                                // curved.
                                float t = i / 40f, a = k * MathF.Tau / 3f + t * 4.2f, r = mid * (0.84f - 0.74f * t);
                                var pt = new SKPoint(mid + MathF.Cos(a) * r, mid + MathF.Sin(a) * r);
                                if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
                            }
                            c.DrawPath(path, arm);
                        }
                    }
                    break;
                }
                default:
                    throw new ContentException($"{where}: unknown decal \"{kind}\" (ring, disc, warn, strip, sector60, sector120, area, swirl)");
            }
        }
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A ring between two radii whose edges fade out.</summary>
    private static void Soft(SKCanvas c, SKPoint centre, float outer, float inner, byte alpha, SKColor? colour = null)
    {
        // The ring is one stroked circle: its radius is the middle of the two radii and its stroke
        // width their difference. Outer 128 and inner 110 give radius 119 and width 18. The blur
        // grows with the width but stays at 0.5 or more, so thin rings are softened too, and it
        // spreads a little past both radii.
        float mid = (outer + inner) / 2, half = (outer - inner) / 2;
        var rgb = colour ?? SKColors.White;
        using var p = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = half * 2, Color = rgb.WithAlpha(alpha),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, half * 0.35f)),
        };
        c.DrawCircle(centre, mid, p);
    }

    private static void Fill(SKCanvas c, SKPoint centre, float r, byte alpha)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, alpha) };
        c.DrawCircle(centre, r, p);
    }
}
