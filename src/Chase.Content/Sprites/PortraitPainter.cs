/*
 * Paints character portraits entirely from vector shapes, in three framings that share one drawing
 * routine. Head, Card and Full each turn the recipe into a Look, create a bitmap, paint a
 * background, clip to the frame shape, call Bust, then lift the clip and stroke the rim. Bust
 * works from back to front: torso, neck, BackHair, ears and face, Face, FrontHair. That order
 * matters, since later layers hide the rough edges of earlier ones. Apart from the glyph library
 * no state is kept between calls, and the features are sized in multiples of the head radius, so
 * one figure serves every framing.
 */
using Chase.Content.Build;
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>
/// Character pictures drawn from a few traits: a round head ("roleHead_…"), a card ("roleHead2_…") and a
/// bust with the character's emblem ("roles_…"). Chasers get a darker palette, glowing eyes and a grin.
/// </summary>
public sealed class PortraitPainter
{
    private readonly GlyphLibrary _glyphs;

    public PortraitPainter(GlyphLibrary glyphs) => _glyphs = glyphs;

    /// <summary>
    /// The recipe with its colours already parsed, so the drawing methods don't parse strings.
    /// Style is matched by exact text in BackHair and FrontHair, while Chaser switches the
    /// background and the whole face.
    /// </summary>
    private sealed record Look(SKColor Skin, SKColor Hair, SKColor Outfit, SKColor Accent, SKColor Eyes, string Style, string Emblem, bool Chaser);

    private Look LookOf(CharacterRecipe r, bool chaser)
    {
        // The check runs before a bitmap is created, so a recipe with an unknown emblem fails with
        // the character's name, even for Head, which doesn't draw the emblem.
        if (!_glyphs.Has(r.emblem)) throw new ContentException($"character {r.name}: no glyph named {r.emblem}");
        return new(Colors.Parse(r.skin), Colors.Parse(r.hair), Colors.Parse(r.outfit), Colors.Parse(r.accent), Colors.Parse(r.eyes), r.style, r.emblem, chaser);
    }

    /// <summary>A round portrait of the head and shoulders, for lists and the battle screen.</summary>
    public SKBitmap Head(CharacterRecipe r, bool chaser, int size = 128)
    {
        var look = LookOf(r, chaser);
        // The canvas is disposed on return but the bitmap isn't: its pixels are the result, and
        // the caller owns it.
        var bmp = New(size);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        float s = size;
        var disc = new SKRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f);
        using var clip = new SKPath();
        clip.AddOval(disc);
        // Background applies and removes its own clip, so it can run before the clip for the
        // figure is set.
        Background(c, disc, look, clip);
        c.Save();
        c.ClipPath(clip, antialias: true);
        // The torso reaches four head radii below the head's centre, here 0.56 + 1.2 = 1.76 times
        // the size. The clip trims it to the disc, so its flat lower edge isn't seen.
        Bust(c, new SKPoint(s * 0.5f, s * 0.56f), s * 0.3f, look, false);
        c.Restore();
        // Stroked after Restore, because the clip would cut away the outer half of the ring. At
        // size 128 the ring is 6.4 px wide and ends about 1.9 px from the bitmap's edge.
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.05f, Color = chaser ? new SKColor(0xE5, 0x39, 0x35) : SKColors.White };
        c.DrawOval(disc, ring);
        using var ring2 = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.018f, Color = new SKColor(0, 0, 0, 90) };
        var outer = disc;
        // Growing the oval by half the ring's width puts this thin dark line on the ring's outer
        // edge. It ends about 0.8 px inside a 128 px bitmap, so there is little room for a thicker
        // ring.
        outer.Inflate(s * 0.025f, s * 0.025f);
        c.DrawOval(outer, ring2);
        return bmp;
    }

    /// <summary>A rounded card with the head, used in the loadout's character list.</summary>
    public SKBitmap Card(CharacterRecipe r, bool chaser, int size = 160)
    {
        var look = LookOf(r, chaser);
        var bmp = New(size);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        float s = size;
        var card = new SKRect(s * 0.05f, s * 0.05f, s * 0.95f, s * 0.95f);
        using var shape = Shapes.RoundRect(card, s * 0.16f);
        Background(c, card, look, shape);
        c.Save();
        c.ClipPath(shape, antialias: true);
        Bust(c, new SKPoint(s * 0.5f, s * 0.55f), s * 0.3f, look, true);
        // A band in the accent colour at the bottom.
        using var band = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(new SKRect(0, s * 0.82f, s, s), look.Accent.WithAlpha(0), look.Accent.WithAlpha(200)) };
        // Painted over the bust so that it tints the torso, and before Restore so that the card's
        // rounded corners trim it.
        c.DrawRect(0, s * 0.78f, s, s * 0.22f, band);
        c.Restore();
        // The rim follows the same path as the clip and covers its edge. Half its width lies
        // outside the path, which still leaves about 0.03 of the size as margin.
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.035f, Color = Colors.Lighten(look.Accent, 0.3f) };
        c.DrawPath(shape, rim);
        return bmp;
    }

    /// <summary>The full picture of a character: bust, emblem and a lit background.</summary>
    public SKBitmap Full(CharacterRecipe r, bool chaser, int size = 256)
    {
        var look = LookOf(r, chaser);
        var bmp = New(size);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        float s = size;
        var frame = new SKRect(s * 0.02f, s * 0.02f, s * 0.98f, s * 0.98f);
        using var shape = Shapes.RoundRect(frame, s * 0.08f);
        Background(c, frame, look, shape);
        c.Save();
        c.ClipPath(shape, antialias: true);
        // Light rays behind the figure.
        using (var rays = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, chaser ? (byte)18 : (byte)34) })
        {
            // The rays fan out from just below the head's centre. They are drawn between
            // background and bust, so the figure hides the point where they meet.
            var centre = new SKPoint(s * 0.5f, s * 0.42f);
            for (int i = 0; i < 12; i++)
            {
                // Twelve rays start 30 degrees apart and each is about 12.9 degrees wide, leaving
                // gaps of about 17.1. Their length equals the picture's size, while the farthest
                // corner is only about 0.77 of it away, so they reach the frame in each direction
                // and the clip trims them.
                float a0 = i * MathF.PI / 6, a1 = a0 + MathF.PI / 14;
                using var ray = new SKPath();
                ray.MoveTo(centre);
                ray.LineTo(centre.X + s * MathF.Cos(a0), centre.Y + s * MathF.Sin(a0));
                ray.LineTo(centre.X + s * MathF.Cos(a1), centre.Y + s * MathF.Sin(a1));
                ray.Close();
                c.DrawPath(ray, rays);
            }
        }
        // The head radius is smaller here than in Head and Card, which makes room for the chest
        // and the emblem. The torso still ends at 0.4 + 0.8 = 1.2 times the size, below the frame.
        Bust(c, new SKPoint(s * 0.5f, s * 0.4f), s * 0.2f, look, true);
        c.Restore();
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.02f, Color = Colors.Lighten(look.Accent, 0.2f) };
        c.DrawPath(shape, rim);
        return bmp;
    }

    /// <summary>
    /// Premultiplied alpha lets the area outside the frame shape stay transparent once the caller
    /// has cleared it.
    /// </summary>
    private static SKBitmap New(int size) => new(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);

    /// <summary>
    /// Expects r to be the bounds of clip: the path decides what is filled, while r sets the span
    /// of the gradient and the place of the glow. Save and Restore are paired, so the caller's clip
    /// is left as it was.
    /// </summary>
    private static void Background(SKCanvas c, SKRect r, Look look, SKPath clip)
    {
        var top = look.Chaser ? Colors.Darken(look.Outfit, 0.1f) : Colors.Lighten(look.Outfit, 0.55f);
        var bottom = look.Chaser ? Colors.Darken(look.Outfit, 0.65f) : look.Outfit;
        using var p = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(r, top, bottom) };
        c.DrawPath(clip, p);
        c.Save();
        c.ClipPath(clip, antialias: true);
        // The glow's radius is 0.55 of the width but only 0.5 is available on each side, so
        // without the clip it would spill past the frame. It sits at 38% of the height, behind the
        // head.
        Shapes.Glow(c, new SKPoint(r.MidX, r.Top + r.Height * 0.38f), r.Width * 0.55f, look.Chaser ? look.Accent.WithAlpha(90) : new SKColor(255, 255, 255, 110));
        c.Restore();
    }

    /// <summary>Head of radius <paramref name="hr"/> centred at <paramref name="h"/>, with shoulders below it.</summary>
    private void Bust(SKCanvas c, SKPoint h, float hr, Look look, bool emblem)
    {
        // Shoulders and torso.
        using (var body = new SKPath())
        {
            // The torso starts at 0.95 radii, slightly above the chin at 1.02, so the face drawn
            // later overlaps it and no gap shows.
            float top = h.Y + hr * 0.95f;
            body.MoveTo(h.X - hr * 2.1f, h.Y + hr * 4f);
            // The second control point has the same height as the end point, so the curve arrives
            // level and joins its mirrored half without a kink.
            body.CubicTo(h.X - hr * 2.1f, top + hr * 0.3f, h.X - hr * 1.2f, top, h.X, top);
            body.CubicTo(h.X + hr * 1.2f, top, h.X + hr * 2.1f, top + hr * 0.3f, h.X + hr * 2.1f, h.Y + hr * 4f);
            body.Close();
            // The bounds are read only after the path is complete, because the gradient has to
            // span the finished torso.
            using var bp = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(body.Bounds, Colors.Lighten(look.Outfit, 0.15f), Colors.Darken(look.Outfit, 0.35f)) };
            c.DrawPath(body, bp);
            Shapes.Stroke(c, body, Colors.Darken(look.Outfit, 0.5f), hr * 0.06f);
            // Collar in the accent colour.
            using var collar = new SKPath();
            collar.MoveTo(h.X - hr * 0.55f, top + hr * 0.02f);
            collar.LineTo(h.X, top + hr * 0.6f);
            collar.LineTo(h.X + hr * 0.55f, top + hr * 0.02f);
            Shapes.Stroke(c, collar, look.Accent, hr * 0.16f);
            if (emblem)
            {
                float e = hr * 0.9f;
                // The box is 0.9 radii wide and moved 0.9 to the right, onto one side of the
                // chest. In Full at size 256 the radius is 51.2, so it covers roughly x 151 to 197
                // and y 189 to 236.
                var eb = new SKRect(h.X - e / 2 + hr * 0.9f, top + hr * 0.75f, h.X + e / 2 + hr * 0.9f, top + hr * 0.75f + e);
                Shapes.Glow(c, new SKPoint(eb.MidX, eb.MidY), e * 0.75f, look.Accent.WithAlpha(120));
                _glyphs.Draw(c, look.Emblem, eb, look.Accent);
            }
        }
        // Neck.
        using (var neck = new SKPaint { IsAntialias = true, Color = Colors.Darken(look.Skin, 0.15f) })
            c.DrawRect(h.X - hr * 0.32f, h.Y + hr * 0.5f, hr * 0.64f, hr * 0.55f, neck);

        // Comes after torso and neck so that long hair and hoods fall over the shoulders, and
        // before the face so that the head hides the hair roots.
        BackHair(c, h, hr, look);
        // Ears and face.
        using (var skin = new SKPaint { IsAntialias = true, Shader = Colors.Radial(new SKPoint(h.X - hr * 0.25f, h.Y - hr * 0.3f), hr * 1.4f, Colors.Lighten(look.Skin, 0.2f), look.Skin, Colors.Darken(look.Skin, 0.18f)) })
        {
            // Ears are centred at 0.95 radii and stick out to 1.15. The face oval covers their
            // inner part, and the shared shader keeps the skin tone continuous.
            c.DrawCircle(h.X - hr * 0.95f, h.Y + hr * 0.05f, hr * 0.2f, skin);
            c.DrawCircle(h.X + hr * 0.95f, h.Y + hr * 0.05f, hr * 0.2f, skin);
            c.DrawOval(new SKRect(h.X - hr, h.Y - hr, h.X + hr, h.Y + hr * 1.02f), skin);
        }
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = hr * 0.05f, Color = Colors.Darken(look.Skin, 0.45f) })
            c.DrawOval(new SKRect(h.X - hr, h.Y - hr, h.X + hr, h.Y + hr * 1.02f), outline);
        Face(c, h, hr, look);
        // Last, because fringe, cap, helmet and mask must lie over the forehead and, for the mask,
        // over the eyes.
        FrontHair(c, h, hr, look);
    }

    private static void Face(SKCanvas c, SKPoint h, float hr, Look look)
    {
        // Eye height and half the eye distance, in pixels. The mask in FrontHair repeats the same
        // factors, 0.1 and 0.38, so change them together.
        float ey = h.Y + hr * 0.1f, ex = hr * 0.38f;
        if (look.Chaser)
        {
            // Shadowed brow, glowing slit eyes, a toothy grin.
            using (var shade = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(new SKRect(h.X - hr, h.Y - hr, h.X + hr, h.Y + hr * 0.2f), new SKColor(0, 0, 0, 150), new SKColor(0, 0, 0, 0)) })
                c.DrawOval(new SKRect(h.X - hr, h.Y - hr, h.X + hr, h.Y + hr * 0.4f), shade);
            // Side mirrors each shape about the nose: adding side * x moves outwards, subtracting
            // moves inwards. For the left eye the outer corner is at -0.38 - 0.25 = -0.63 radii
            // and the inner one at -0.38 + 0.22 = -0.16.
            foreach (int side in new[] { -1, 1 })
            {
                var centre = new SKPoint(h.X + side * ex, ey);
                Shapes.Glow(c, centre, hr * 0.45f, look.Eyes.WithAlpha(150));
                using var eye = new SKPath();
                eye.MoveTo(centre.X + side * hr * 0.25f, centre.Y - hr * 0.1f);
                eye.LineTo(centre.X - side * hr * 0.22f, centre.Y + hr * 0.01f);
                eye.LineTo(centre.X - side * hr * 0.17f, centre.Y + hr * 0.1f);
                eye.LineTo(centre.X + side * hr * 0.2f, centre.Y + hr * 0.07f);
                eye.Close();
                Shapes.Fill(c, eye, Colors.Lighten(look.Eyes, 0.45f));
                using var brow = new SKPath();
                // The inner end is 0.2 radii lower than the outer end, which gives the frown.
                brow.MoveTo(centre.X + side * hr * 0.3f, centre.Y - hr * 0.34f);
                brow.LineTo(centre.X - side * hr * 0.28f, centre.Y - hr * 0.14f);
                Shapes.Stroke(c, brow, new SKColor(0x20, 0x10, 0x10), hr * 0.11f);
            }
            using var mouth = new SKPath();
            float my = h.Y + hr * 0.55f;
            mouth.MoveTo(h.X - hr * 0.45f, my - hr * 0.05f);
            mouth.QuadTo(h.X, my + hr * 0.32f, h.X + hr * 0.45f, my - hr * 0.05f);
            // Returning along a shallower curve between the same corners leaves a crescent, about
            // 0.1 radii thick in the middle.
            mouth.QuadTo(h.X, my + hr * 0.12f, h.X - hr * 0.45f, my - hr * 0.05f);
            Shapes.Fill(c, mouth, new SKColor(0x30, 0x08, 0x08));
            using var teeth = new SKPath();
            for (int i = 0; i < 4; i++)
            {
                // Each tooth is 0.22 radii wide, equal to the step, so neighbours touch. MoveTo
                // starts a new contour for each one, and filling closes it.
                float tx = h.X - hr * 0.33f + i * hr * 0.22f;
                teeth.MoveTo(tx, my + hr * 0.02f);
                teeth.LineTo(tx + hr * 0.11f, my + hr * 0.17f);
                teeth.LineTo(tx + hr * 0.22f, my + hr * 0.03f);
            }
            Shapes.Fill(c, teeth, SKColors.White);
            // Chasers are finished here; the eyes, blush and smile below are for the others.
            return;
        }
        foreach (int side in new[] { -1, 1 })
        {
            var centre = new SKPoint(h.X + side * ex, ey);
            using (var white = new SKPaint { IsAntialias = true, Color = SKColors.White })
                c.DrawOval(new SKRect(centre.X - hr * 0.2f, centre.Y - hr * 0.24f, centre.X + hr * 0.2f, centre.Y + hr * 0.24f), white);
            using (var iris = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(new SKRect(0, centre.Y - hr * 0.2f, 0, centre.Y + hr * 0.2f), Colors.Lighten(look.Eyes, 0.35f), look.Eyes) })
                c.DrawOval(new SKRect(centre.X - hr * 0.14f, centre.Y - hr * 0.18f, centre.X + hr * 0.14f, centre.Y + hr * 0.2f), iris);
            // The highlight is offset to the left in both eyes rather than mirrored, which matches
            // the skin shader's light from the upper left.
            using (var shine = new SKPaint { IsAntialias = true, Color = SKColors.White })
                c.DrawCircle(centre.X - hr * 0.05f, centre.Y - hr * 0.08f, hr * 0.055f, shine);
            using var brow = new SKPath();
            brow.MoveTo(centre.X - hr * 0.2f, centre.Y - hr * 0.36f);
            brow.QuadTo(centre.X, centre.Y - hr * 0.46f, centre.X + hr * 0.2f, centre.Y - hr * 0.36f);
            Shapes.Stroke(c, brow, Colors.Darken(look.Hair, 0.2f), hr * 0.07f);
            // A soft red glow on each cheek, further out and lower than the eye, drawn in the same
            // loop to reuse side.
            Shapes.Glow(c, new SKPoint(h.X + side * hr * 0.58f, h.Y + hr * 0.42f), hr * 0.2f, new SKColor(0xFF, 0x70, 0x70, 110));
        }
        using var smile = new SKPath();
        float sy = h.Y + hr * 0.5f;
        smile.MoveTo(h.X - hr * 0.25f, sy);
        // A quadratic curve reaches half of its control point's offset, so the smile dips 0.125
        // radii, or 4.8 px in a 128 px Head.
        smile.QuadTo(h.X, sy + hr * 0.25f, h.X + hr * 0.25f, sy);
        Shapes.Stroke(c, smile, new SKColor(0x80, 0x30, 0x28), hr * 0.08f);
    }

    /// <summary>
    /// Draws only what belongs behind the head. A style without a case here, such as spiky, cap,
    /// helmet or mask, adds nothing and gets its whole look from FrontHair.
    /// </summary>
    private static void BackHair(SKCanvas c, SKPoint h, float hr, Look look)
    {
        using var hair = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(new SKRect(0, h.Y - hr, 0, h.Y + hr * 1.6f), Colors.Lighten(look.Hair, 0.2f), Colors.Darken(look.Hair, 0.3f)) };
        switch (look.Style)
        {
            case "long":
            {
                // Hair falling past the shoulders, parted behind the neck, with curled tips.
                using var p = new SKPath();
                // Converts head units to canvas pixels. With the head at (64, 71.7) and radius
                // 38.4, P(0.48, 0.95) is about (82.4, 108.2).
                SKPoint P(float x, float y) => new(h.X + hr * x, h.Y + hr * y);
                p.MoveTo(P(-1.05f, -0.3f));
                p.CubicTo(P(-1.3f, 0.4f), P(-1.25f, 1.2f), P(-1.05f, 1.8f));
                p.QuadTo(P(-0.85f, 1.62f), P(-0.7f, 1.85f));
                // The inner edges rise to 0.95 radii at 0.48 to either side. The neck is only 0.32
                // wide on each side and reaches 1.05, so its lower end stays visible between the
                // two halves.
                p.QuadTo(P(-0.55f, 1.35f), P(-0.48f, 0.95f));
                p.LineTo(P(0.48f, 0.95f));
                p.QuadTo(P(0.55f, 1.35f), P(0.7f, 1.85f));
                p.QuadTo(P(0.85f, 1.62f), P(1.05f, 1.8f));
                p.CubicTo(P(1.25f, 1.2f), P(1.3f, 0.4f), P(1.05f, -0.3f));
                // The curve over the crown peaks at about 1.09 radii, so a narrow band of hair
                // shows above the head.
                p.CubicTo(P(1.0f, -1.35f), P(-1.0f, -1.35f), P(-1.05f, -0.3f));
                p.Close();
                c.DrawPath(p, hair);
                using var strand = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = hr * 0.05f, StrokeCap = SKStrokeCap.Round, Color = Colors.Darken(look.Hair, 0.35f) };
                using var s1 = new SKPath();
                s1.MoveTo(P(-0.95f, 0.6f)); s1.QuadTo(P(-1.05f, 1.2f), P(-0.85f, 1.6f));
                s1.MoveTo(P(0.95f, 0.6f)); s1.QuadTo(P(1.05f, 1.2f), P(0.85f, 1.6f));
                c.DrawPath(s1, strand);
                break;
            }
            case "ponytail":
            {
                using var tail = new SKPath();
                // Both ends of the tail lie inside the head's outline, so the face covers them and
                // the hair seems to come from behind. It hangs on the right only.
                tail.MoveTo(h.X + hr * 0.6f, h.Y - hr * 0.7f);
                tail.CubicTo(h.X + hr * 1.9f, h.Y - hr * 0.9f, h.X + hr * 1.8f, h.Y + hr * 0.8f, h.X + hr * 1.25f, h.Y + hr * 1.3f);
                tail.CubicTo(h.X + hr * 1.35f, h.Y + hr * 0.5f, h.X + hr * 1.1f, h.Y - hr * 0.2f, h.X + hr * 0.6f, h.Y - hr * 0.2f);
                tail.Close();
                c.DrawPath(tail, hair);
                using var tie = new SKPaint { IsAntialias = true, Color = look.Accent };
                c.DrawCircle(h.X + hr * 0.95f, h.Y - hr * 0.62f, hr * 0.16f, tie);
                break;
            }
            case "bun":
                // The circle spans 0.63 to 1.47 radii above the centre. The face hides its lower
                // part and the rest shows as the bun.
                c.DrawCircle(h.X, h.Y - hr * 1.05f, hr * 0.42f, hair);
                break;
            case "hood":
            {
                // The hood takes the outfit's colours instead of the shared hair brush. It also
                // covers the neck, leaving the face to be drawn on top.
                using var hood = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(new SKRect(0, h.Y - hr * 1.4f, 0, h.Y + hr * 1.4f), Colors.Lighten(look.Outfit, 0.1f), Colors.Darken(look.Outfit, 0.5f)) };
                using var shape = new SKPath();
                shape.MoveTo(h.X, h.Y - hr * 1.55f);
                shape.CubicTo(h.X + hr * 1.5f, h.Y - hr * 1.3f, h.X + hr * 1.5f, h.Y + hr * 0.6f, h.X + hr * 1.3f, h.Y + hr * 1.35f);
                shape.LineTo(h.X - hr * 1.3f, h.Y + hr * 1.35f);
                shape.CubicTo(h.X - hr * 1.5f, h.Y + hr * 0.6f, h.X - hr * 1.5f, h.Y - hr * 1.3f, h.X, h.Y - hr * 1.55f);
                shape.Close();
                c.DrawPath(shape, hood);
                break;
            }
            case "horns":
                foreach (int side in new[] { -1, 1 })
                {
                    using var horn = new SKPath();
                    // Both base points are within one radius of the centre, so the face hides
                    // them. The tip is 1.85 radii up, which in Full is 0.4 - 0.37 = 0.03 of the
                    // size, just inside the frame at 0.02; a larger head there would push it out.
                    horn.MoveTo(h.X + side * hr * 0.45f, h.Y - hr * 0.8f);
                    horn.QuadTo(h.X + side * hr * 1.4f, h.Y - hr * 1.2f, h.X + side * hr * 1.15f, h.Y - hr * 1.85f);
                    horn.QuadTo(h.X + side * hr * 1.05f, h.Y - hr * 1.2f, h.X + side * hr * 0.8f, h.Y - hr * 0.55f);
                    horn.Close();
                    using var hp = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(horn.Bounds, new SKColor(0xF5, 0xE6, 0xC8), new SKColor(0x9C, 0x83, 0x5F)) };
                    c.DrawPath(horn, hp);
                    Shapes.Stroke(c, horn, new SKColor(0x4A, 0x3A, 0x28), hr * 0.05f);
                }
                break;
        }
    }

    /// <summary>
    /// Chooses the layer over the forehead. The line brush is shared by most cases, while cap,
    /// helmet and the hood group bring their own fill.
    /// </summary>
    private static void FrontHair(SKCanvas c, SKPoint h, float hr, Look look)
    {
        var hairTop = Colors.Lighten(look.Hair, 0.25f);
        var hairBottom = Colors.Darken(look.Hair, 0.2f);
        using var hair = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(new SKRect(0, h.Y - hr * 1.2f, 0, h.Y), hairTop, hairBottom) };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = hr * 0.05f, Color = Colors.Darken(look.Hair, 0.5f), StrokeJoin = SKStrokeJoin.Round };
        switch (look.Style)
        {
            case "spiky":
            {
                using var p = new SKPath();
                p.MoveTo(h.X - hr * 1.05f, h.Y - hr * 0.05f);
                // Tips of the spikes in head units, paired by index with ys, so both arrays need
                // the same length. Each valley lies 0.15 to the right of its tip, less than the
                // smallest tip spacing of 0.25, which keeps the outline moving right.
                float[] xs = { -1.0f, -0.75f, -0.45f, -0.1f, 0.25f, 0.6f, 0.95f };
                float[] ys = { -1.25f, -0.9f, -1.45f, -1.05f, -1.5f, -1.0f, -1.3f };
                for (int i = 0; i < xs.Length; i++)
                {
                    p.LineTo(h.X + hr * xs[i], h.Y + hr * ys[i]);
                    p.LineTo(h.X + hr * (xs[i] + 0.15f), h.Y - hr * 0.65f);
                }
                p.LineTo(h.X + hr * 1.05f, h.Y - hr * 0.05f);
                // The way back runs across the forehead at about 0.45 radii above the centre, so
                // the face below stays free.
                p.QuadTo(h.X + hr * 0.8f, h.Y - hr * 0.5f, h.X, h.Y - hr * 0.45f);
                p.QuadTo(h.X - hr * 0.8f, h.Y - hr * 0.5f, h.X - hr * 1.05f, h.Y - hr * 0.05f);
                p.Close();
                c.DrawPath(p, hair);
                c.DrawPath(p, line);
                break;
            }
            case "cap":
            {
                using var capPaint = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(new SKRect(0, h.Y - hr * 1.2f, 0, h.Y - hr * 0.2f), Colors.Lighten(look.Accent, 0.2f), Colors.Darken(look.Accent, 0.25f)) };
                using var dome = new SKPath();
                // Skia measures angles clockwise from the right, so 180 plus a sweep of 180 is the
                // upper half of the oval. Close adds the flat edge at the oval's middle, (-1.15 +
                // 0.55) / 2 = -0.3 radii.
                dome.AddArc(new SKRect(h.X - hr * 1.02f, h.Y - hr * 1.15f, h.X + hr * 1.02f, h.Y + hr * 0.55f), 180, 180);
                dome.Close();
                c.DrawPath(dome, capPaint);
                c.DrawPath(dome, line);
                using var brim = new SKPath();
                // Drawn after the dome to cover its flat edge at -0.3. It reaches 1.55 radii to
                // the right but 1.1 to the left, so the cap points right.
                brim.AddRoundRect(new SKRect(h.X - hr * 1.1f, h.Y - hr * 0.38f, h.X + hr * 1.55f, h.Y - hr * 0.18f), hr * 0.1f, hr * 0.1f);
                c.DrawPath(brim, capPaint);
                c.DrawPath(brim, line);
                break;
            }
            case "helmet":
            {
                using var metal = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(new SKRect(0, h.Y - hr * 1.2f, 0, h.Y), new SKColor(0xE8, 0xEE, 0xF2), new SKColor(0x7A, 0x88, 0x94)) };
                using var dome = new SKPath();
                dome.AddArc(new SKRect(h.X - hr * 1.1f, h.Y - hr * 1.2f, h.X + hr * 1.1f, h.Y + hr * 0.6f), 180, 180);
                dome.Close();
                c.DrawPath(dome, metal);
                c.DrawPath(dome, line);
                using var crest = new SKPaint { IsAntialias = true, Color = look.Accent };
                // The crest starts 0.25 radii above the dome's top and overlaps its front, so it
                // has to be painted last.
                c.DrawRoundRect(new SKRect(h.X - hr * 0.12f, h.Y - hr * 1.45f, h.X + hr * 0.12f, h.Y - hr * 0.35f), hr * 0.1f, hr * 0.1f, crest);
                break;
            }
            case "hood":
            case "horns":
            case "mask":
            {
                // A hood's rim or a dark fringe over the brow.
                using var rim = new SKPath();
                // Again an upper half oval, with its flat edge at about 0.39 radii above the
                // centre. The fill is the hair colour, also for a hood, whose cloth was painted in
                // BackHair.
                rim.AddArc(new SKRect(h.X - hr * 1.05f, h.Y - hr * 1.12f, h.X + hr * 1.05f, h.Y + hr * 0.35f), 180, 180);
                rim.Close();
                using var rp = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(rim.Bounds, Colors.Lighten(look.Hair, 0.1f), Colors.Darken(look.Hair, 0.4f)) };
                c.DrawPath(rim, rp);
                if (look.Style == "mask")
                {
                    using var band = new SKPaint { IsAntialias = true, Color = Colors.Darken(look.Outfit, 0.3f).WithAlpha(230) };
                    // The band is laid over the eyes that Face has already drawn. The glow and
                    // slits that follow take their place, for chasers and others alike.
                    c.DrawRoundRect(new SKRect(h.X - hr * 1.0f, h.Y - hr * 0.12f, h.X + hr * 1.0f, h.Y + hr * 0.3f), hr * 0.15f, hr * 0.15f, band);
                    foreach (int side in new[] { -1, 1 })
                    {
                        var e = new SKPoint(h.X + side * hr * 0.38f, h.Y + hr * 0.1f);
                        Shapes.Glow(c, e, hr * 0.35f, look.Eyes.WithAlpha(170));
                        using var slit = new SKPaint { IsAntialias = true, Color = Colors.Lighten(look.Eyes, 0.5f) };
                        c.DrawOval(new SKRect(e.X - hr * 0.18f, e.Y - hr * 0.05f, e.X + hr * 0.18f, e.Y + hr * 0.06f), slit);
                    }
                }
                break;
            }
            // Also takes any style name that has no case, so such a character gets this fringe and
            // no back hair.
            default: // short, long, ponytail, bun: a fringe over the forehead
            {
                using var p = new SKPath();
                p.MoveTo(h.X - hr * 1.04f, h.Y + hr * 0.05f);
                p.CubicTo(h.X - hr * 1.1f, h.Y - hr * 1.25f, h.X + hr * 1.1f, h.Y - hr * 1.25f, h.X + hr * 1.04f, h.Y + hr * 0.05f);
                // The lower edge runs from right to left through points of unequal height, which
                // gives uneven locks instead of a straight cut.
                p.QuadTo(h.X + hr * 0.85f, h.Y - hr * 0.42f, h.X + hr * 0.45f, h.Y - hr * 0.5f);
                p.QuadTo(h.X + hr * 0.3f, h.Y - hr * 0.3f, h.X + hr * 0.1f, h.Y - hr * 0.36f);
                p.QuadTo(h.X - hr * 0.15f, h.Y - hr * 0.55f, h.X - hr * 0.4f, h.Y - hr * 0.42f);
                p.QuadTo(h.X - hr * 0.85f, h.Y - hr * 0.4f, h.X - hr * 1.04f, h.Y + hr * 0.05f);
                p.Close();
                c.DrawPath(p, hair);
                c.DrawPath(p, line);
                using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = hr * 0.08f, StrokeCap = SKStrokeCap.Round, Color = new SKColor(255, 255, 255, 80) };
                using var arc = new SKPath();
                // Sweeping 60 degrees from 200 stays in the oval's upper left, on the same side as
                // the light on the skin.
                arc.AddArc(new SKRect(h.X - hr * 0.75f, h.Y - hr * 0.95f, h.X + hr * 0.35f, h.Y - hr * 0.1f), 200, 60);
                c.DrawPath(arc, shine);
                break;
            }
        }
    }
}
