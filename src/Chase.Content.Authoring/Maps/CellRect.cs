namespace Chase.Content.Authoring.Maps;

/// <summary>A rectangle of grid cells: top-left column and row, width and height in cells.</summary>
public readonly record struct CellRect(int Col, int Row, int Width, int Height)
{
    public int Area => Width * Height;

    /// <summary>
    /// Covers the cells where <paramref name="take"/> holds with few rectangles: greedy, row by row, each
    /// rectangle as wide as its run and then as deep as the rows below allow. Order is stable (reading order).
    /// </summary>
    public static List<CellRect> Cover(int w, int h, Func<int, int, bool> take)
    {
        var used = new bool[w, h];
        var rects = new List<CellRect>();
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                if (used[c, r] || !take(c, r)) continue;
                int cw = 1;
                while (c + cw < w && !used[c + cw, r] && take(c + cw, r)) cw++;
                int ch = 1;
                while (r + ch < h && Enumerable.Range(c, cw).All(x => !used[x, r + ch] && take(x, r + ch))) ch++;
                for (int y = r; y < r + ch; y++)
                    for (int x = c; x < c + cw; x++) used[x, y] = true;
                rects.Add(new CellRect(c, r, cw, ch));
            }
        return rects;
    }
}
