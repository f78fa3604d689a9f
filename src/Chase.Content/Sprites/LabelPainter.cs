/*
 * Paints the pictures that carry text, one per call, from a recipe and the text already chosen for
 * a language. Paint checks the size, makes a transparent bitmap and passes its canvas to the
 * private method for the recipe's style. Those methods work in fractions of the width and height,
 * paint from back to front and put the lettering on last or nearly so. Glyphs and the figure's
 * portrait come from the other painters handed to the constructor. Nothing is kept between calls,
 * and the caller owns the returned bitmap.
 */
using Chase.Content.Build;
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>
/// Pictures that carry text and exist once per language: buttons, titles, words, panels, stamps, tags, map
/// pictures, posters and the logo.
/// </summary>
public sealed class LabelPainter
{
    private readonly Lettering _letters;
    private readonly GlyphLibrary _glyphs;
    private readonly PortraitPainter _portraits;
    /// <summary>
    /// May be null, which matters to the "figure" style alone; that style then throws.
    /// </summary>
    private readonly CharacterRecipe? _model;

    public LabelPainter(Lettering letters, GlyphLibrary glyphs, PortraitPainter portraits, CharacterRecipe? model)
    {
        _letters = letters;
        _glyphs = glyphs;
        _portraits = portraits;
        _model = model;
    }

    /// <summary>
    /// The sub text reaches the panel, poster and logo styles; the others ignore it.
    /// </summary>
    public SKBitmap Paint(LabelRecipe r, string text, string? sub)
    {
        // Also keeps both sides at 16 or more, so the divisions by height further down can't meet
        // a zero.
        if (r.size.Length != 2 || r.size[0] < 16 || r.size[1] < 16) throw new ContentException($"label {r.name}: size must be [width, height]");
        int w = r.size[0], h = r.size[1];
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        var colour = Colors.Parse(r.color);
        switch (r.style)
        {
            case "button": Button(c, w, h, colour, text, r.glyph); break;
            case "title": Title(c, w, h, colour, text); break;
            case "word": Word(c, w, h, colour, text); break;
            case "panel": Panel(c, w, h, colour, text, sub); break;
            case "stamp": Stamp(c, w, h, colour, text); break;
            case "tag": Tag(c, w, h, colour, text); break;
            // Here the recipe's glyph field holds a theme and not a glyph name. A missing one
            // becomes an empty text, which Map rejects as an unknown theme.
            case "map": Map(c, w, h, colour, text, r.glyph ?? ""); break;
            case "poster": Poster(c, w, h, colour, text, sub, r.glyph); break;
            case "figure": Figure(c, w, h, colour, text); break;
            case "logo": Logo(c, w, h, colour, text, sub); break;
            default: throw new ContentException($"label {r.name}: unknown style {r.style}");
        }
        return bmp;
    }

    private void Button(SKCanvas c, int w, int h, SKColor colour, string text, string? glyph)
    {
        // The body stops at 0.86 of the height, so more space stays free below it than above.
        var body = new SKRect(w * 0.03f, h * 0.06f, w * 0.97f, h * 0.86f);
        using var shape = Shapes.RoundRect(body, body.Height * 0.42f);
        Shapes.Glossy(c, shape, Colors.Lighten(colour, 0.25f), Colors.Darken(colour, 0.2f), h * 0.05f);
        var textBox = new SKRect(body.Left + body.Height * 0.35f, body.Top + h * 0.04f, body.Right - body.Height * 0.35f, body.Bottom - h * 0.04f);
        // A glyph takes the left end of the text box, and the text gets what remains. On a 300 ×
        // 100 button the box starts at x 37, the glyph is 49.6 wide and the text then starts at
        // 93.
        if (glyph != null)
        {
            float g = body.Height * 0.62f;
            var gb = new SKRect(textBox.Left, body.MidY - g / 2, textBox.Left + g, body.MidY + g / 2);
            _glyphs.Draw(c, glyph, gb);
            textBox.Left = gb.Right + body.Height * 0.08f;
        }
        _letters.Draw(c, text, textBox, new Lettering.Style(SKColors.White, new SKColor(0xFF, 0xF8, 0xE8), Colors.Darken(colour, 0.6f), 0.12f), body.Height * 0.55f);
    }

    private void Title(SKCanvas c, int w, int h, SKColor colour, string text)
    {
        // A ribbon: a wide band with folded tails.
        float band = h * 0.62f, top = (h - band) / 2f;
        // Tails are painted first. They reach in to 0.16 of the width while the band starts at
        // 0.1, so the band hides their inner ends and they seem to fold behind it.
        foreach (int side in new[] { -1, 1 })
        {
            using var tail = new SKPath();
            float x0 = side < 0 ? w * 0.02f : w * 0.98f, x1 = side < 0 ? w * 0.16f : w * 0.84f;
            tail.MoveTo(x0, top + band * 0.25f);
            tail.LineTo(x1, top + band * 0.25f);
            tail.LineTo(x1, top + band * 1.15f);
            tail.LineTo(x0, top + band * 1.15f);
            // Multiplying by side and -1 moves this point towards the middle on both sides, which
            // cuts the V into each tail's outer end.
            tail.LineTo(x0 + side * -1 * w * 0.05f, top + band * 0.7f);
            tail.Close();
            Shapes.Fill(c, tail, Colors.Darken(colour, 0.35f));
        }
        var main = new SKRect(w * 0.1f, top, w * 0.9f, top + band);
        using var shape = Shapes.RoundRect(main, band * 0.18f);
        Shapes.Glossy(c, shape, Colors.Lighten(colour, 0.2f), Colors.Darken(colour, 0.15f), h * 0.04f);
        var tb = new SKRect(main.Left + band * 0.3f, main.Top, main.Right - band * 0.3f, main.Bottom);
        _letters.Draw(c, text, tb, Lettering.White, band * 0.62f);
    }

    private void Word(SKCanvas c, int w, int h, SKColor colour, string text)
    {
        // An elliptical glow that fades out before the picture's edges.
        c.Save();
        // Stretches x about the centre so that a round glow fills the width. At 400 × 100 the
        // factor is 4, and a radius of 50 reaches 200 sideways.
        c.Scale(w / (float)h, 1f, w / 2f, h / 2f);
        Shapes.Glow(c, new SKPoint(w / 2f, h / 2f), h * 0.5f, colour.WithAlpha(60));
        // Must come before the lettering, or the letters would be stretched as well.
        c.Restore();
        _letters.Draw(c, text, new SKRect(w * 0.03f, h * 0.05f, w * 0.97f, h * 0.95f),
            new Lettering.Style(Colors.Lighten(colour, 0.65f), colour, Colors.Darken(colour, 0.7f), 0.13f), h * 0.72f);
    }

    private void Panel(SKCanvas c, int w, int h, SKColor colour, string text, string? sub)
    {
        var body = new SKRect(w * 0.02f, h * 0.04f, w * 0.98f, h * 0.97f);
        using var shape = Shapes.RoundRect(body, Math.Min(w, h) * 0.06f);
        using (var fill = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(body, new SKColor(0xFF, 0xFB, 0xF0), new SKColor(0xF3, 0xE3, 0xC3)) })
            c.DrawPath(shape, fill);
        // Light dots as a quiet pattern.
        c.Save();
        // Keeps the dots inside the rounded corners.
        c.ClipPath(shape, antialias: true);
        // Dots stand 28 apart, and every second row is shifted by 14, so the rows are staggered.
        using (var dot = new SKPaint { IsAntialias = true, Color = colour.WithAlpha(22) })
            for (float y = body.Top + 20; y < body.Bottom; y += 28)
                for (float x = body.Left + ((int)(y / 28) % 2) * 14 + 14; x < body.Right; x += 28)
                    c.DrawCircle(x, y, 4, dot);
        // Ends the clip before the rim is stroked; otherwise the outer half of the rim would be
        // cut off.
        c.Restore();
        Shapes.Stroke(c, shape, Colors.Darken(colour, 0.2f), Math.Min(w, h) * 0.025f);
        // SKRect is a struct, so shrinking this copy leaves body unchanged for the header and sub
        // text below.
        var innerRect = body;
        innerRect.Inflate(-Math.Min(w, h) * 0.035f, -Math.Min(w, h) * 0.035f);
        using var inner = Shapes.RoundRect(innerRect, Math.Min(w, h) * 0.045f);
        Shapes.Stroke(c, inner, colour.WithAlpha(110), Math.Min(w, h) * 0.008f);
        if (text.Length > 0)
        {
            // The header takes a fifth of the height up to a limit of 84: a panel 300 high gets
            // 60, one 600 high gets 84.
            float hh = Math.Min(h * 0.2f, 84);
            // Starts slightly above the body's top edge, so the header overlaps the rim. It is
            // painted after the rim for the same reason.
            var header = new SKRect(body.Left + w * 0.2f, body.Top - hh * 0.05f, body.Right - w * 0.2f, body.Top + hh * 0.95f);
            using var hs = Shapes.RoundRect(header, hh * 0.3f);
            Shapes.Glossy(c, hs, Colors.Lighten(colour, 0.2f), Colors.Darken(colour, 0.2f), hh * 0.06f);
            _letters.Draw(c, text, new SKRect(header.Left + hh * 0.3f, header.Top, header.Right - hh * 0.3f, header.Bottom), Lettering.White, hh * 0.62f);
        }
        if (!string.IsNullOrEmpty(sub))
            _letters.DrawPlain(c, sub, new SKRect(body.Left + w * 0.06f, body.Bottom - h * 0.16f, body.Right - w * 0.06f, body.Bottom - h * 0.03f), Colors.Darken(colour, 0.35f).WithAlpha(150), h * 0.08f);
    }

    private void Stamp(SKCanvas c, int w, int h, SKColor colour, string text)
    {
        c.Save();
        // Everything up to Restore is tilted together by 14 degrees anticlockwise, so rings, band
        // and text can be placed as if upright.
        c.RotateDegrees(-14, w / 2f, h / 2f);
        float r = Math.Min(w, h) * 0.44f;
        var centre = new SKPoint(w / 2f, h / 2f);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.09f, Color = colour.WithAlpha(230) };
        c.DrawCircle(centre, r, ring);
        // The same paint is reused for a thinner inner ring, so the outer ring has to be drawn
        // before this change.
        ring.StrokeWidth = r * 0.03f;
        c.DrawCircle(centre, r * 0.8f, ring);
        // The band is placed by the picture's width and not by the ring, so on a wide stamp it
        // sticks out on both sides.
        var band = new SKRect(w * 0.04f, centre.Y - r * 0.3f, w * 0.96f, centre.Y + r * 0.3f);
        using (var bp = new SKPaint { IsAntialias = true, Color = colour.WithAlpha(235) })
            c.DrawRoundRect(band, r * 0.08f, r * 0.08f, bp);
        _letters.Draw(c, text, new SKRect(band.Left + r * 0.1f, band.Top, band.Right - r * 0.1f, band.Bottom), new Lettering.Style(SKColors.White, SKColors.White, Colors.Darken(colour, 0.5f), 0.06f, false), band.Height * 0.75f);
        c.Restore();
    }

    private void Tag(SKCanvas c, int w, int h, SKColor colour, string text)
    {
        using var p = new SKPath();
        var r = new SKRect(w * 0.02f, h * 0.1f, w * 0.98f, h * 0.88f);
        // Depth of the point on the left end. The hole and the text are placed by it too, so they
        // move along when it changes.
        float notch = r.Height * 0.3f;
        p.MoveTo(r.Left + notch, r.Top);
        p.LineTo(r.Right, r.Top);
        p.LineTo(r.Right, r.Bottom);
        p.LineTo(r.Left + notch, r.Bottom);
        p.LineTo(r.Left, r.MidY);
        p.Close();
        Shapes.Glossy(c, p, Colors.Lighten(colour, 0.2f), Colors.Darken(colour, 0.2f), h * 0.05f);
        // The hole is a nearly opaque white dot painted on the tag, not an opening in it.
        using (var hole = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 220) })
            c.DrawCircle(r.Left + notch * 1.1f, r.MidY, r.Height * 0.09f, hole);
        // The text starts at 0.48 of the tag's height from the left, just past the hole, which
        // ends at 0.42.
        _letters.Draw(c, text, new SKRect(r.Left + notch * 1.6f, r.Top, r.Right - notch * 0.4f, r.Bottom), Lettering.White, r.Height * 0.6f);
    }

    /// <summary>A small landscape of the map's theme (snow, desert, mountain) with its name on a plate.</summary>
    private void Map(SKCanvas c, int w, int h, SKColor colour, string text, string theme)
    {
        var frame = new SKRect(w * 0.02f, h * 0.02f, w * 0.98f, h * 0.98f);
        using var clip = Shapes.RoundRect(frame, h * 0.08f);
        c.Save();
        // Sky, ridges and theme details run to the picture's edges, and this clip gives them the
        // frame's rounded corners.
        c.ClipPath(clip, antialias: true);
        (SKColor skyTop, SKColor skyBottom, SKColor far, SKColor near) = theme switch
        {
            "snow" => (new SKColor(0x7F, 0xC8, 0xF8), new SKColor(0xE3, 0xF4, 0xFF), new SKColor(0xB8, 0xD8, 0xEE), new SKColor(0xF7, 0xFB, 0xFF)),
            "desert" => (new SKColor(0xFF, 0xB3, 0x6B), new SKColor(0xFF, 0xE8, 0xB0), new SKColor(0xE8, 0xA8, 0x5C), new SKColor(0xF6, 0xCF, 0x84)),
            "mountain" => (new SKColor(0x5C, 0x6B, 0xC0), new SKColor(0xC5, 0xCA, 0xE9), new SKColor(0x5D, 0x7A, 0x6A), new SKColor(0x7C, 0xB3, 0x42)),
            _ => throw new ContentException($"map picture: unknown theme \"{theme}\" (snow, desert or mountain)"),
        };
        using (var sky = new SKPaint { Shader = Colors.Vertical(frame, skyTop, skyBottom) }) c.DrawRect(frame, sky);
        Shapes.Glow(c, new SKPoint(w * 0.78f, h * 0.22f), h * 0.3f, new SKColor(255, 250, 220, 200));
        using (var sun = new SKPaint { IsAntialias = true, Color = new SKColor(255, 252, 235) }) c.DrawCircle(w * 0.78f, h * 0.22f, h * 0.08f, sun);
        // Heights are fractions of the picture measured from the top, so a smaller number is a
        // higher point. The mountain row alternates sharply to give separate peaks.
        float[] farRidge = theme == "mountain" ? new[] { 0.62f, 0.3f, 0.55f, 0.22f, 0.5f, 0.35f, 0.6f } : new[] { 0.62f, 0.5f, 0.58f, 0.46f, 0.56f, 0.5f, 0.6f };
        Ridge(c, w, h, farRidge, far, theme == "mountain");
        float[] nearRidge = theme == "desert" ? new[] { 0.78f, 0.68f, 0.76f, 0.7f, 0.8f, 0.72f, 0.78f } : new[] { 0.8f, 0.7f, 0.74f, 0.66f, 0.76f, 0.72f, 0.8f };
        // The near ridge is painted over the far one and is lower, so the far tops stay visible
        // behind it.
        Ridge(c, w, h, nearRidge, near, false);
        if (theme == "mountain")
        {
            // Snow caps and a falling meteor.
            using var streak = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeWidth = h * 0.05f, Shader = SKShader.CreateLinearGradient(new SKPoint(w * 0.2f, h * 0.05f), new SKPoint(w * 0.36f, h * 0.3f), new[] { new SKColor(255, 200, 80, 0), new SKColor(255, 120, 40, 230) }, null, SKShaderTileMode.Clamp) };
            // The gradient uses the line's own end points, so the trail fades in from nothing and
            // is strongest beside the rock. Move line, gradient and rock together.
            c.DrawLine(w * 0.2f, h * 0.05f, w * 0.36f, h * 0.3f, streak);
            using var rock = new SKPaint { IsAntialias = true, Color = new SKColor(0x6D, 0x4C, 0x41) };
            c.DrawCircle(w * 0.37f, h * 0.31f, h * 0.04f, rock);
        }
        if (theme == "snow")
        {
            using var flake = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 220) };
            // A fixed seed puts the flakes in the same places on every run, so the picture doesn't
            // change between builds.
            var rng = new System.Random(3);
            // Each flake takes three random numbers in the order x, y, radius. Adding or
            // reordering a draw moves all later flakes. The factor 0.8 keeps the centres out of
            // the bottom fifth.
            for (int i = 0; i < 40; i++) c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h * 0.8f, 1.5f + (float)rng.NextDouble() * 2.5f, flake);
        }
        if (theme == "desert")
        {
            using var swirl = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = h * 0.02f, Color = new SKColor(0xC6, 0x8A, 0x40, 170), StrokeCap = SKStrokeCap.Round };
            // Each pass widens the oval by 6 pixels on both sides, 7 at the top and 4 at the
            // bottom, which nests four open arcs. These steps are in pixels and don't scale with
            // the picture.
            for (int i = 0; i < 4; i++)
            {
                using var arc = new SKPath();
                arc.AddArc(new SKRect(w * 0.16f - i * 6, h * 0.36f - i * 7, w * 0.34f + i * 6, h * 0.5f + i * 4), 190, 250);
                c.DrawPath(arc, swirl);
            }
        }
        // Drops the clip so that the white frame shows its full width and not just the inner half.
        c.Restore();
        Shapes.Stroke(c, clip, SKColors.White, h * 0.03f);
        var plate = new SKRect(w * 0.2f, h * 0.74f, w * 0.8f, h * 0.94f);
        using var ps = Shapes.RoundRect(plate, plate.Height * 0.45f);
        Shapes.Glossy(c, ps, Colors.Lighten(colour, 0.2f), Colors.Darken(colour, 0.2f), h * 0.015f);
        _letters.Draw(c, text, new SKRect(plate.Left + plate.Height * 0.3f, plate.Top, plate.Right - plate.Height * 0.3f, plate.Bottom), Lettering.White, plate.Height * 0.66f);
    }

    /// <summary>
    /// Fills the land below a line of heights spread evenly over the width. At least two heights
    /// are needed, as the spacing divides by the count less one.
    /// </summary>
    private static void Ridge(SKCanvas c, int w, int h, float[] heights, SKColor colour, bool peaks)
    {
        using var p = new SKPath();
        p.MoveTo(0, h);
        p.LineTo(0, h * heights[0]);
        for (int i = 1; i < heights.Length; i++)
        {
            // Seven heights make six equal steps, so at a width of 600 each is 100 wide.
            float x0 = w * (i - 1) / (heights.Length - 1f), x1 = w * i / (heights.Length - 1f);
            // Peaks are joined by straight lines. Otherwise the curve's control point sits 0.04 of
            // the height above the higher end, which rounds each step into a hill.
            if (peaks) p.LineTo(x1, h * heights[i]);
            else p.QuadTo((x0 + x1) / 2, h * Math.Min(heights[i - 1], heights[i]) - h * 0.04f, x1, h * heights[i]);
        }
        p.LineTo(w, h);
        p.Close();
        // The gradient spans the ridge's own bounds, so its highest point gets the lightest shade.
        using var paint = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(p.Bounds, Colors.Lighten(colour, 0.15f), Colors.Darken(colour, 0.1f)) };
        c.DrawPath(p, paint);
        if (peaks)
        {
            using var snow = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 230) };
            // The first and last heights are left out because each lacks a neighbour to compare
            // with.
            for (int i = 1; i < heights.Length - 1; i++)
            {
                // Keeps points strictly higher than both neighbours, which means a smaller value.
                // In the mountain row 0.3, 0.22 and 0.35 pass, so three peaks get snow.
                if (heights[i] >= heights[i - 1] || heights[i] >= heights[i + 1]) continue;
                float x = w * i / (heights.Length - 1f), y = h * heights[i];
                using var cap = new SKPath();
                cap.MoveTo(x, y);
                cap.LineTo(x - w * 0.05f, y + h * 0.08f);
                cap.LineTo(x + w * 0.05f, y + h * 0.08f);
                cap.Close();
                c.DrawPath(cap, snow);
            }
        }
    }

    private void Poster(SKCanvas c, int w, int h, SKColor colour, string text, string? sub, string? glyph)
    {
        var body = new SKRect(w * 0.02f, h * 0.03f, w * 0.98f, h * 0.97f);
        using var shape = Shapes.RoundRect(body, h * 0.08f);
        using (var fill = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(body, Colors.Lighten(colour, 0.35f), Colors.Darken(colour, 0.25f)) })
            c.DrawPath(shape, fill);
        c.Save();
        c.ClipPath(shape, antialias: true);
        using (var rays = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 30) })
        {
            var centre = new SKPoint(w * 0.2f, h * 0.5f);
            for (int i = 0; i < 16; i++)
            {
                // Sixteen rays start 22.5 degrees apart and each is 10 degrees wide, so the gaps
                // are wider than the rays. Their length is the poster's width, and the clip trims
                // them to the rounded shape.
                float a0 = i * MathF.PI / 8, a1 = a0 + MathF.PI / 18;
                using var ray = new SKPath();
                ray.MoveTo(centre);
                ray.LineTo(centre.X + w * MathF.Cos(a0), centre.Y + w * MathF.Sin(a0));
                ray.LineTo(centre.X + w * MathF.Cos(a1), centre.Y + w * MathF.Sin(a1));
                ray.Close();
                c.DrawPath(ray, rays);
            }
        }
        c.Restore();
        Shapes.Stroke(c, shape, new SKColor(0xFF, 0xE0, 0x82), h * 0.025f);
        // Left edge of the text. A glyph moves it to the right, so the main and sub texts both
        // start beside the picture.
        float left = body.Left + h * 0.08f;
        if (glyph != null)
        {
            float g = body.Height * 0.7f;
            var gb = new SKRect(left, body.MidY - g / 2, left + g, body.MidY + g / 2);
            // Painted before the glyph, so the light lies behind it.
            Shapes.Glow(c, new SKPoint(gb.MidX, gb.MidY), g * 0.6f, new SKColor(255, 240, 180, 150));
            _glyphs.Draw(c, glyph, gb);
            left = gb.Right + h * 0.05f;
        }
        bool hasSub = !string.IsNullOrEmpty(sub);
        // With a sub text the main text ends at 0.62 of the body and the sub text starts right
        // there. Without one it takes the full height inside the margins.
        var main = new SKRect(left, body.Top + h * 0.08f, body.Right - h * 0.08f, hasSub ? body.Top + body.Height * 0.62f : body.Bottom - h * 0.08f);
        _letters.Draw(c, text, main, Lettering.Gold, main.Height * 0.8f);
        if (hasSub)
            _letters.Draw(c, sub!, new SKRect(left, main.Bottom, body.Right - h * 0.08f, body.Bottom - h * 0.08f), Lettering.White, body.Height * 0.2f);
    }

    /// <summary>A character standing on a pedestal with a caption: the trainer of the new-player poster.</summary>
    private void Figure(SKCanvas c, int w, int h, SKColor colour, string text)
    {
        if (_model == null) throw new ContentException("a figure picture needs at least one escaper");
        // Takes the largest square that fits the width and ends above the caption plate, which
        // starts at 0.78 of the height. At 300 × 300 the side is 234 and the portrait starts at x
        // 33.
        float side = Math.Min(w, h * 0.78f);
        // The portrait is a temporary bitmap, copied onto the canvas and then disposed.
        using (var portrait = _portraits.Full(_model, false, (int)side))
            c.DrawBitmap(portrait, (w - side) / 2, 0);
        var plate = new SKRect(w * 0.06f, h * 0.78f, w * 0.94f, h * 0.98f);
        using var ps = Shapes.RoundRect(plate, plate.Height * 0.4f);
        Shapes.Glossy(c, ps, Colors.Lighten(colour, 0.2f), Colors.Darken(colour, 0.2f), h * 0.012f);
        _letters.Draw(c, text, new SKRect(plate.Left + plate.Height * 0.3f, plate.Top, plate.Right - plate.Height * 0.3f, plate.Bottom), Lettering.White, plate.Height * 0.62f);
    }

    private void Logo(SKCanvas c, int w, int h, SKColor colour, string text, string? sub)
    {
        // An emblem: two arrows chasing round a circle, then the game's name.
        float r = h * 0.36f;
        // The emblem is measured by the height alone, so a wider logo gives all the extra room to
        // the text.
        var centre = new SKPoint(h * 0.48f, h * 0.5f);
        using (var disc = new SKPath())
        {
            disc.AddCircle(centre.X, centre.Y, r);
            Shapes.Glossy(c, disc, Colors.Lighten(colour, 0.3f), Colors.Darken(colour, 0.3f), h * 0.03f);
        }
        using (var arrow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.18f, StrokeCap = SKStrokeCap.Round, Color = SKColors.White })
        {
            var ring = new SKRect(centre.X - r * 0.6f, centre.Y - r * 0.6f, centre.X + r * 0.6f, centre.Y + r * 0.6f);
            // The arcs start half a turn apart and each sweeps 120 degrees, which leaves gaps of
            // 60 degrees for the arrow heads.
            foreach (float start in new[] { 200f, 20f })
            {
                using var arc = new SKPath();
                arc.AddArc(ring, start, 120);
                c.DrawPath(arc, arrow);
                // Angle at the arc's end in radians, as MathF needs: the arc from 200 ends at 320
                // degrees, the one from 20 at 140.
                float a = (start + 120) * MathF.PI / 180;
                var tip = new SKPoint(centre.X + r * 0.6f * MathF.Cos(a), centre.Y + r * 0.6f * MathF.Sin(a));
                // Direction of travel at the arc's end, the derivative of the point on the circle.
                // The vector nrm points outwards from the centre and sets the head's width.
                var dir = new SKPoint(-MathF.Sin(a), MathF.Cos(a));
                var nrm = new SKPoint(MathF.Cos(a), MathF.Sin(a));
                using var head = new SKPath();
                // The head's point lies 0.3 radii ahead of the arc's end. Its base is 0.44 radii
                // wide, against 0.18 for the stroke, so it stands out on both sides.
                head.MoveTo(tip.X + dir.X * r * 0.3f, tip.Y + dir.Y * r * 0.3f);
                head.LineTo(tip.X + nrm.X * r * 0.22f, tip.Y + nrm.Y * r * 0.22f);
                head.LineTo(tip.X - nrm.X * r * 0.22f, tip.Y - nrm.Y * r * 0.22f);
                head.Close();
                Shapes.Fill(c, head, SKColors.White);
            }
        }
        // At a height of 100 the text starts at x 91.2, while the disc's outline ends at 84.
        float left = centre.X + r * 1.2f;
        bool hasSub = !string.IsNullOrEmpty(sub);
        // With a sub text the main text ends at 0.7 of the height, and the sub box starts at 0.68,
        // so the two boxes overlap slightly.
        var main = new SKRect(left, h * 0.06f, w * 0.98f, hasSub ? h * 0.7f : h * 0.94f);
        _letters.Draw(c, text, main, new Lettering.Style(new SKColor(0xFF, 0xF7, 0xB0), new SKColor(0xFF, 0x8F, 0x1F), new SKColor(0x4A, 0x16, 0x00), 0.1f), main.Height * 0.85f);
        if (hasSub)
            _letters.Draw(c, sub!, new SKRect(left, h * 0.68f, w * 0.98f, h * 0.96f), Lettering.White, h * 0.24f);
    }
}
