/*
 * Checks the fog grid's visibility, shadow, blending and resampling rules on small maps. Grid and
 * Open build a map and call InitMap, which has to come before ComputeFog; ComputeFog marks seen
 * cells with 255, and Lerp then moves the fog image towards that result over time. The numeric
 * tests recompute the expected pixels with a plain loop and compare them exactly, so a change in
 * the order of the float operations can fail them.
 */
using Chase.Game;

namespace Chase.Game.Tests.Fog;

public class FogGridTests
{
    /// <summary>A grid from rows of text: '#' is a wall, anything else free; the first row is y = 0.</summary>
    private static FOWMap Grid(params string[] rows)
    {
        // The array is indexed [x, y] while the text is read as rows[y][x]. The first row sets the
        // width, so a longer later row would run out of bounds and a shorter one leaves free
        // cells.
        var data = new int[rows[0].Length, rows.Length];
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                data[x, y] = rows[y][x] == '#' ? 1 : 0;
        var map = new FOWMap();
        map.InitMap(data);
        return map;
    }

    private static FOWMap Open(int size) => Grid(Enumerable.Repeat(new string('.', size), size).ToArray());

    private static int VisibleCount(FOWMap m) => m.colorBuffer.Count(c => c.r == 255);

    [Fact]
    public void RangeThreeOnAnOpenFieldSeesTwentyNineCells()
    {
        var m = Open(11);
        m.ComputeFog(5, 5, 3f);
        // The cells with dx² + dy² ≤ 9 number 7 in the middle row, 5 in each of the four rows up
        // to 2 away and 1 in each row 3 away: 7 + 20 + 2 = 29.
        Assert.Equal(29, VisibleCount(m));
        Assert.Equal(255, m.GetTileColor(8, 5));
        Assert.Equal(0, m.GetTileColor(8, 6)); // 9 + 1 > 9
    }

    [Fact]
    public void WallEastHidesFurtherEastButNotWest()
    {
        var m = Open(11);
        // The wall is placed after InitMap, so ComputeFog has to read the tile types at the time
        // of the call.
        m.GetTile(6, 5)!.type = 1;
        m.ComputeFog(5, 5, 4f);
        Assert.Equal(255, m.GetTileColor(6, 5)); // the wall itself stays visible
        Assert.Equal(0, m.GetTileColor(7, 5));
        Assert.Equal(0, m.GetTileColor(9, 5));
        Assert.Equal(255, m.GetTileColor(4, 5));
        Assert.Equal(255, m.GetTileColor(1, 5));
    }

    [Fact]
    public void WallNorthUsesTheInverseSlopeForm()
    {
        var m = Open(11);
        m.GetTile(5, 6)!.type = 1; // ax = 0
        m.ComputeFog(5, 5, 4f);
        Assert.Equal(0, m.GetTileColor(5, 7));
        Assert.Equal(0, m.GetTileColor(5, 9));
        Assert.Equal(255, m.GetTileColor(5, 4));
        Assert.Equal(255, m.GetTileColor(7, 7)); // 45° off the wall's direction
    }

    [Fact]
    public void RangeFourAndAHalfTakesDiscTwentyAndObstaclesEighteen()
    {
        var m = Open(13);
        // The offset (4, 2) has the squared length 20, which lies between the two limits and so
        // tells them apart.
        m.GetTile(6 + 4, 6 + 2)!.type = 1;
        m.ComputeFog(6, 6, 4.5f);
        Assert.Equal(255, m.GetTileColor(10, 8)); // 16 + 4 = 20 ≤ 20: in the disc
        Assert.Equal(0, m.GetTileColor(11, 8)); // 25 + 4 > 20
        // 20 > 18: the wall is no obstacle, so nothing behind it along its direction is hidden.
        var open = Open(13);
        open.ComputeFog(6, 6, 4.5f);
        Assert.Equal(VisibleCount(open), VisibleCount(m));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(11, 5)]
    [InlineData(5, 11)]
    public void CellsOutsideTheGridReadAsNotVisible(int x, int y)
    {
        var m = Open(11);
        // Range 20 reaches well past the grid (the cell (-1, 0) is at 36 + 25 = 61, far below
        // 400), so the zeros come from the bounds check and not from the distance.
        m.ComputeFog(5, 5, 20f);
        Assert.Equal(0, m.GetTileColor(x, y));
        Assert.Null(m.GetTile(x, y));
    }

    /// <summary>
    /// Both offsets start at a viewer on the origin. The tangent compared is that of the angle
    /// between them: wall (1, 0) and target (4, 2) give 2/4.
    /// </summary>
    [Theory]
    // (obstacle offset, target offset, hidden)
    [InlineData(1, 0, 2, 0, true)]
    [InlineData(1, 0, -1, 0, false)]   // behind the viewer: negative dot product
    [InlineData(1, 0, 0, 1, false)]    // perpendicular
    [InlineData(0, 1, 0, 3, true)]
    [InlineData(1, 0, 3, 1, true)]     // tan = 1/3 < π/6.83 ≈ 0.46 next to the wall
    [InlineData(1, 0, 4, 2, false)]    // tan 1/2 is wider than the adjacent wall's 0.46
    [InlineData(5, 0, 9, 1, true)]     // a wall 5 away: tan 1/9 ≈ 0.111 < π/26.8 ≈ 0.117
    [InlineData(5, 0, 9, 2, false)]    // tan 2/9 is outside its narrower shadow
    public void ShadowTest(int ox, int oy, int tx, int ty, bool hidden) =>
        Assert.Equal(hidden, FOWTool.CantDisplay(0, 0, ox, oy, tx, ty));

    [Fact]
    public void FreshFogClearsAndTheFogImageFollowsVisibility()
    {
        var m = Open(10);
        Assert.Equal(1f, m.CurrentAlpha(7, 7), 3); // starts fogged
        m.ComputeFog(5, 5, 3f);
        // The image approaches its target gradually, so two seconds of frames pass before the
        // levels are checked.
        for (int i = 0; i < 120; i++) m.Lerp(1f / 60f);
        float centre = m.CurrentAlpha(7, 7);   // the viewer's cell at 1.5× scale
        float corner = m.CurrentAlpha(0, 0);
        Assert.True(centre < 0.1f, $"visible ground is clear, got {centre}");
        // Ground seen by nobody settles near 160/255 ≈ 0.63, lighter than the full 1 the fog
        // starts with.
        Assert.InRange(corner, 160 / 255f - 0.05f, 160 / 255f + 0.05f);
        m.FreshFog();
        Assert.Equal(0, VisibleCount(m));
    }
    // Image lengths below, at and past whole vector widths, with a tail: every pixel must follow the per-pixel rule.
    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(61)]
    public void TheBlendAndTheDrawnImageFollowTheRuleForEveryPixel(int length)
    {
        var rng = new System.Random(length);
        // Values run from -0.1 to 1.1, so the blend also meets input outside 0..1.
        var current = Enumerable.Range(0, length).Select(_ => (float)rng.NextDouble() * 1.2f - 0.1f).ToArray();
        var next = Enumerable.Range(0, length).Select(_ => (float)rng.NextDouble()).ToArray();
        var expected = (float[])current.Clone();
        float w = 1f - MathF.Exp(-0.02f / FogBlur.BlendTimeConstant), largest = 0f;
        for (int i = 0; i < length; i++)
        {
            float d = (next[i] - expected[i]) * w;
            expected[i] += d;
            largest = MathF.Max(largest, MathF.Abs(d));
        }
        // BlendPass changes current in place and returns the largest absolute step, which is why
        // expected was cloned before the call.
        Assert.Equal(largest, FogBlur.BlendPass(current, next, 0.02f));
        Assert.Equal(expected, current);

        var m = Open(length);
        m.ComputeFog(length / 2, length / 2, 4f);
        for (int k = 0; k < 7; k++) m.Lerp(0.013f * (k + 1));
        var px = m.curTexture!.pixels;
        for (int y = 0; y < m.FogImageHeight; y++)
            for (int x = 0; x < m.FogImageWidth; x++)
            {
                var c = px[y * m.FogImageWidth + x];
                // The image is black and only its alpha carries the fog: an alpha of 0.5 gives
                // 127.5, which MathF.Round takes to the even 128.
                Assert.Equal((byte)MathF.Round(Math.Clamp(m.CurrentAlpha(x, y), 0f, 1f) * 255f), c.a);
                Assert.Equal(0, c.r + c.g + c.b);
            }
    }
    // Odd sizes and shrinking too: every pixel is the bilinear sample of the source at its centre.
    [Theory]
    [InlineData(7, 5, 10, 7)]
    [InlineData(40, 31, 60, 46)]
    [InlineData(9, 9, 4, 3)]
    public void ResamplingGivesEveryPixelItsBilinearSample(int sw, int sh, int dw, int dh)
    {
        var rng = new System.Random(sw * 100 + dw);
        var src = Enumerable.Range(0, sw * sh).Select(_ => (float)rng.NextDouble()).ToArray();
        var dst = new float[dw * dh];
        FogBlur.Resample(src, sw, sh, dst, dw, dh);
        float sx = sw / (float)dw, sy = sh / (float)dh;
        for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            {
                // Pixel centres are mapped onto source centres. For 40 to 60, sx is 2/3: x = 1
                // gives 1.5 × 2/3 - 0.5 = 0.5, halfway between samples 0 and 1, while x = 0 gives
                // -0.17 and is clamped to 0.
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, sw - 1), fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, sh - 1);
                // At the last column x1 equals x0, so the sample never reads past the row.
                int x0 = (int)fx, y0 = (int)fy, x1 = Math.Min(x0 + 1, sw - 1), y1 = Math.Min(y0 + 1, sh - 1);
                float tx = fx - x0, ty = fy - y0;
                float a = src[y0 * sw + x0] + (src[y0 * sw + x1] - src[y0 * sw + x0]) * tx;
                float b = src[y1 * sw + x0] + (src[y1 * sw + x1] - src[y1 * sw + x0]) * tx;
                Assert.Equal(a + (b - a) * ty, dst[y * dw + x]);
            }
    }
}
