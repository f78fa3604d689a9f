namespace Chase.Engine;

/// <summary>
/// The walkable cells of a grid cut into rectangles, and the edges two rectangles share (portals). A search over a
/// few thousand rectangles replaces one over tens of thousands of cells, and a path through a chain of rectangles
/// stays on walkable cells wherever it crosses them, since each rectangle is convex. Built once per grid; read-only
/// afterwards, so equal grids share one.
/// </summary>
internal sealed class RectangleGraph
{
    /// <summary>
    /// An edge shared with rectangle <see cref="To"/>: on the grid line x = <see cref="Line"/> (vertical) or
    /// y = <see cref="Line"/>, from <see cref="A"/> to <see cref="B"/> along it, in cell units. <see cref="Side"/> is
    /// +1 when <see cref="To"/> lies on the side of larger coordinates. Ends at a blocked cell are drawn in by half a
    /// cell, so paths keep off the cells next to walls as the body keeps off the walls.
    /// </summary>
    public struct Portal
    {
        public int To;
        public bool Vertical;
        public sbyte Side;
        public float Line, A, B;
    }

    public readonly int Count;
    /// <summary>Per cell, its rectangle, or -1 for a blocked cell.</summary>
    public readonly int[] RectOf;
    /// <summary>Per rectangle, its cells: x0 ≤ x &lt; x1, y0 ≤ y &lt; y1.</summary>
    public readonly int[] X0, Y0, X1, Y1;
    /// <summary>Portals of rectangle r: <see cref="Portals"/>[<see cref="First"/>[r] .. <see cref="First"/>[r + 1]).</summary>
    public readonly int[] First;
    public readonly Portal[] Portals;
    private const float Inset = 0.5f;

    public RectangleGraph(byte[] walk, int w, int h)
    {
        RectOf = new int[w * h];
        Array.Fill(RectOf, -1);
        var x0 = new List<int>(); var y0 = new List<int>(); var x1 = new List<int>(); var y1 = new List<int>();
        // Greedy: the longest free run of a row, then as many rows below it as are free over the whole run.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (!Free(x, y)) continue;
                int ex = x;
                while (ex < w && Free(ex, y)) ex++;
                int ey = y + 1;
                while (ey < h && RowFree(x, ex, ey)) ey++;
                int id = x0.Count;
                for (int yy = y; yy < ey; yy++)
                    for (int xx = x; xx < ex; xx++) RectOf[xx + yy * w] = id;
                x0.Add(x); y0.Add(y); x1.Add(ex); y1.Add(ey);
                x = ex - 1;
            }
        Count = x0.Count;
        X0 = x0.ToArray(); Y0 = y0.ToArray(); X1 = x1.ToArray(); Y1 = y1.ToArray();

        var portals = new List<Portal>();
        First = new int[Count + 1];
        for (int r = 0; r < Count; r++)
        {
            First[r] = portals.Count;
            if (X0[r] > 0) Side(r, X0[r] - 1, true, X0[r], -1);
            if (X1[r] < w) Side(r, X1[r], true, X1[r], 1);
            if (Y0[r] > 0) Side(r, Y0[r] - 1, false, Y0[r], -1);
            if (Y1[r] < h) Side(r, Y1[r], false, Y1[r], 1);
        }
        First[Count] = portals.Count;
        Portals = portals.ToArray();

        bool Walk(int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h && walk[x + y * w] != 0;
        bool Free(int x, int y) => walk[x + y * w] != 0 && RectOf[x + y * w] < 0;
        bool RowFree(int from, int to, int y)
        {
            for (int x = from; x < to; x++) if (!Free(x, y)) return false;
            return true;
        }

        // The neighbours beyond one side of rectangle r (the cells of column or row `beyond`), one portal per run.
        void Side(int r, int beyond, bool vertical, int line, int side)
        {
            int from = vertical ? Y0[r] : X0[r], to = vertical ? Y1[r] : X1[r];
            int k = from;
            while (k < to)
            {
                int n = vertical ? RectOf[beyond + k * w] : RectOf[k + beyond * w];
                int end = k + 1;
                while (end < to && (vertical ? RectOf[beyond + end * w] : RectOf[end + beyond * w]) == n) end++;
                if (n >= 0)
                {
                    // The cells on both sides of the line, just past each end: a blocked one makes that end a corner.
                    bool openBelow = vertical ? Walk(line - 1, k - 1) && Walk(line, k - 1) : Walk(k - 1, line - 1) && Walk(k - 1, line);
                    bool openAbove = vertical ? Walk(line - 1, end) && Walk(line, end) : Walk(end, line - 1) && Walk(end, line);
                    float a = k + (openBelow ? 0f : Inset), b = end - (openAbove ? 0f : Inset);
                    if (a > b) a = b = (k + end) * 0.5f;
                    portals.Add(new Portal { To = n, Vertical = vertical, Side = (sbyte)side, Line = line, A = a, B = b });
                }
                k = end;
            }
        }
    }
}
