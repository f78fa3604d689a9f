/*
 * Paints four kinds of picture into new bitmaps: a badge with a shield, a name plate, slanted
 * grade letters and a numbered puzzle piece. Each public method clears its own bitmap to
 * transparent, paints from back to front and hands the bitmap to the caller. Nearly all measures
 * are fractions of the requested size, so a picture keeps its proportions at other sizes. The
 * methods share nothing but the lettering helper, and no order of calls is needed between them.
 */
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>Rank badges ("paragraph_…"), rank name plates ("paragraph_name_…"), grade letters ("grade_…") and chip pieces ("chips_…").</summary>
public sealed class BadgePainter
{
    private readonly Lettering _letters;

    public BadgePainter(Lettering letters) => _letters = letters;

    /// <summary>A shield of the rank's metal with a gem, its stars under it and wings for the top ranks.</summary>
    public SKBitmap Badge(RankRecipe r, int size = 160)
    {
        // The bitmap is returned and so belongs to the caller, while the canvas is disposed here.
        var bmp = New(size, size);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        float s = size;
        var metal = Colors.Parse(r.metal);
        // The shield runs from 0.1 to 0.78 of the height, and 0.44 is the middle of that span. The
        // strip below it is left for the stars.
        var centre = new SKPoint(s / 2, s * 0.44f);
        // Wings come before the shield so that the shield covers their upper inner ends.
        if (r.wings)
        {
            // The sign mirrors each x offset about the centre, so one set of numbers draws both
            // wings.
            foreach (int side in new[] { -1, 1 })
            {
                using var wing = new SKPath();
                wing.MoveTo(centre.X + side * s * 0.18f, centre.Y - s * 0.12f);
                wing.CubicTo(centre.X + side * s * 0.5f, centre.Y - s * 0.32f, centre.X + side * s * 0.52f, centre.Y + s * 0.02f, centre.X + side * s * 0.47f, centre.Y + s * 0.12f);
                wing.CubicTo(centre.X + side * s * 0.4f, centre.Y + s * 0.06f, centre.X + side * s * 0.34f, centre.Y + s * 0.2f, centre.X + side * s * 0.2f, centre.Y + s * 0.16f);
                wing.Close();
                Shapes.Glossy(c, wing, Colors.Lighten(metal, 0.45f), metal, s * 0.02f);
            }
        }
        using (var shield = new SKPath())
        {
            float w = s * 0.3f, top = s * 0.1f, bottom = s * 0.78f;
            shield.MoveTo(centre.X, top);
            shield.LineTo(centre.X + w, top + s * 0.1f);
            // This curve runs from the right shoulder down to the tip. The next one climbs back
            // with the same offsets mirrored, so a change to one must be made to both.
            shield.CubicTo(centre.X + w, top + s * 0.38f, centre.X + w * 0.6f, bottom - s * 0.1f, centre.X, bottom);
            shield.CubicTo(centre.X - w * 0.6f, bottom - s * 0.1f, centre.X - w, top + s * 0.38f, centre.X - w, top + s * 0.1f);
            shield.Close();
            Shapes.Glossy(c, shield, Colors.Lighten(metal, 0.35f), Colors.Darken(metal, 0.25f), s * 0.03f);
        }
        // The gem in the middle, in a colour that climbs with the rank.
        var gem = GemColour(r.id);
        using (var g = Shapes.Polygon(new SKPoint(centre.X, centre.Y + s * 0.02f), s * 0.13f, 6, 30))
        {
            // The glow reaches 0.22 of the size and the gem 0.13. Painted first, it shows as a
            // halo round the gem.
            Shapes.Glow(c, new SKPoint(centre.X, centre.Y), s * 0.22f, gem.WithAlpha(110));
            Shapes.Glossy(c, g, Colors.Lighten(gem, 0.4f), Colors.Darken(gem, 0.3f), s * 0.015f);
        }
        // A recipe with 9 stars gets 5 and a negative count gets none. Five stars span 0.125 to
        // 0.875 of the width, so the row still fits.
        int stars = Math.Clamp(r.stars, 0, 5);
        float starY = s * 0.86f, gap = s * 0.15f;
        for (int i = 0; i < stars; i++)
        {
            // Centres the row for odd and even counts. At size 160 the gap is 24, so two stars sit
            // at x 68 and 92, and three at 56, 80 and 104.
            float x = s / 2 + (i - (stars - 1) / 2f) * gap;
            using var star = Shapes.Star(new SKPoint(x, starY), s * 0.075f, s * 0.033f);
            Shapes.Glossy(c, star, new SKColor(0xFF, 0xF0, 0x80), new SKColor(0xF0, 0xA0, 0x10), s * 0.01f);
        }
        return bmp;
    }

    /// <summary>
    /// Picks the gem colour from the rank number, two ranks to a colour.
    /// </summary>
    private static SKColor GemColour(int rank)
    {
        SKColor[] gems = { new(0x9E, 0xA7, 0xB0), new(0x4F, 0xC3, 0xF7), new(0x66, 0xBB, 0x6A), new(0xFF, 0xCA, 0x28), new(0xAB, 0x47, 0xBC), new(0xEF, 0x53, 0x50) };
        // Integer division pairs the ranks: 1 and 2 give entry 0, 3 and 4 give entry 1. Ranks from
        // 11 up stay on the last entry, and ranks below 1 on the first.
        return gems[Math.Clamp((rank - 1) / 2, 0, gems.Length - 1)];
    }

    /// <summary>The rank's name on a plate of its metal.</summary>
    public SKBitmap NamePlate(RankRecipe r, string name, int width = 280, int height = 84)
    {
        var bmp = New(width, height);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        var metal = Colors.Parse(r.metal);
        var plate = new SKRect(width * 0.04f, height * 0.12f, width * 0.96f, height * 0.86f);
        using (var p = new SKPath())
        {
            // Both ends are cut inwards to a point at mid height, which makes a ribbon shape. At
            // height 84 the plate is about 62 high and each cut about 22 deep.
            float notch = plate.Height * 0.35f;
            p.MoveTo(plate.Left, plate.Top);
            p.LineTo(plate.Right, plate.Top);
            p.LineTo(plate.Right - notch, plate.MidY);
            p.LineTo(plate.Right, plate.Bottom);
            p.LineTo(plate.Left, plate.Bottom);
            p.LineTo(plate.Left + notch, plate.MidY);
            p.Close();
            Shapes.Glossy(c, p, Colors.Lighten(metal, 0.3f), Colors.Darken(metal, 0.35f), height * 0.05f);
        }
        // The inset of 0.45 plate heights is larger than the notch of 0.35, so the name stays
        // clear of the cut ends.
        var textBox = new SKRect(plate.Left + plate.Height * 0.45f, plate.Top, plate.Right - plate.Height * 0.45f, plate.Bottom);
        _letters.Draw(c, name, textBox, new Lettering.Style(SKColors.White, new SKColor(0xFF, 0xF6, 0xDA), Colors.Darken(metal, 0.6f)), height * 0.5f);
        return bmp;
    }

    /// <summary>The grade letters, big and outlined.</summary>
    public SKBitmap Grade(GradeRecipe g, int size = 140)
    {
        var bmp = New(size, size);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        // The recipe must hold at least one colour, as the first entry is read without a check.
        var top = Colors.Parse(g.colors[0]);
        // With a single colour the letters get the same colour at top and bottom.
        var bottom = Colors.Parse(g.colors.Length > 1 ? g.colors[1] : g.colors[0]);
        Shapes.Glow(c, new SKPoint(size / 2f, size / 2f), size * 0.5f, top.WithAlpha(90));
        // Empty letters leave a picture with just the glow.
        if (g.letters.Length > 0)
        {
            c.Save();
            // Tilts the letters 8 degrees anticlockwise about the middle. The glow is already
            // painted, and the saved state ends the tilt afterwards.
            c.RotateDegrees(-8, size / 2f, size / 2f);
            _letters.Draw(c, g.letters, new SKRect(size * 0.04f, size * 0.1f, size * 0.96f, size * 0.9f),
                new Lettering.Style(top, bottom, Colors.Darken(bottom, 0.6f), 0.12f), size * 0.8f);
            c.Restore();
        }
        return bmp;
    }

    /// <summary>
    /// Piece <paramref name="index"/> (1-based) of a character picture cut into a 2 × 2 puzzle: an opaque
    /// piece shape (the picture shows through it) with a rim and the piece number.
    /// </summary>
    public SKBitmap Chip(int index, int count, int size = 160)
    {
        var bmp = New(size, size);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        // The smallest square grid that holds all pieces: a count of 4 gives 2 columns, 5 gives 3.
        // The count must be at least 1, or the modulo below divides by zero.
        int cols = (int)Math.Ceiling(Math.Sqrt(count));
        // Pieces run left to right, then down. In a grid of 2 columns, piece 3 gets column 0 and
        // row 1.
        int col = (index - 1) % cols, row = (index - 1) / cols;
        // The margin gives the tabs room. A tab's curve peaks at 1.2 times the tab value, about
        // 0.108 of the size, which is inside the margin of 0.12.
        float m = size * 0.12f, body = size - 2 * m, tab = size * 0.09f;
        var r = new SKRect(m, m, m + body, m + body);
        using var piece = new SKPath();
        // Tabs stick out on the sides that face another piece; the outer sides stay straight.
        piece.MoveTo(r.Left, r.Top);
        // Sides must be added clockwise from the top left, because Edge derives the outward
        // direction from that order. Tabs point right and down, with matching sockets on the left
        // and top, so neighbours interlock. In a 2 × 2 grid piece 1 has two tabs and piece 4 two
        // sockets.
        Edge(piece, new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Top), row > 0 ? -1 : 0, tab);
        Edge(piece, new SKPoint(r.Right, r.Top), new SKPoint(r.Right, r.Bottom), col < cols - 1 ? 1 : 0, tab);
        Edge(piece, new SKPoint(r.Right, r.Bottom), new SKPoint(r.Left, r.Bottom), row < cols - 1 ? 1 : 0, tab);
        Edge(piece, new SKPoint(r.Left, r.Bottom), new SKPoint(r.Left, r.Top), col > 0 ? -1 : 0, tab);
        piece.Close();
        using (var fill = new SKPaint { IsAntialias = true, Shader = Colors.Vertical(r, new SKColor(0xFF, 0xFF, 0xFF, 235), new SKColor(0xD8, 0xE6, 0xFF, 235)) })
            c.DrawPath(piece, fill);
        Shapes.Stroke(c, piece, new SKColor(0xF2, 0xB0, 0x2A), size * 0.035f);
        using var badge = new SKPath();
        // The number's box below runs from 0.03 to 0.21 of the size, so its middle is this
        // circle's centre at 0.12. Move both together.
        badge.AddCircle(r.Left + size * 0.12f, r.Top + size * 0.12f, size * 0.1f);
        Shapes.Glossy(c, badge, new SKColor(0xFF, 0xD5, 0x4F), new SKColor(0xF5, 0x7C, 0x00), size * 0.012f);
        _letters.Draw(c, index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new SKRect(r.Left + size * 0.03f, r.Top + size * 0.03f, r.Left + size * 0.21f, r.Top + size * 0.21f), Lettering.White, size * 0.14f);
        return bmp;
    }

    /// <summary>One side of a puzzle piece from <paramref name="a"/> to <paramref name="b"/>: straight, or with a round tab out (1) or in (-1).</summary>
    private static void Edge(SKPath p, SKPoint a, SKPoint b, int dir, float tab)
    {
        if (dir == 0) { p.LineTo(b); return; }
        var d = new SKPoint(b.X - a.X, b.Y - a.Y);
        // The length turns the side into a unit vector, so the two points must differ.
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        var u = new SKPoint(d.X / len, d.Y / len);
        // Outward normal for a clockwise outline.
        var n = new SKPoint(u.Y * dir, -u.X * dir);
        // Gives the point at fraction t along the side, moved o pixels along the normal.
        SKPoint At(float t, float o) => new(a.X + d.X * t + n.X * o, a.Y + d.Y * t + n.Y * o);
        p.LineTo(At(0.38f, 0));
        // The control points lie at 0.3 and 0.7, outside the neck at 0.38 and 0.62, so the tab
        // swells a little beyond its neck.
        p.CubicTo(At(0.3f, tab * 1.6f), At(0.7f, tab * 1.6f), At(0.62f, 0));
        p.LineTo(b);
    }

    private static SKBitmap New(int w, int h) => new(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
}
