namespace Chase.Engine;

/// <summary>
/// Landmarks for the path search's estimate: per walkable region, a few cells far apart, and every cell's grid
/// distance (8 directions, no cut corners) to each. By the triangle inequality the difference of two cells'
/// distances to a landmark never exceeds the grid way between them, and round walls it comes far closer to it than
/// the straight line does. Built once per grid; read-only afterwards.
/// </summary>
internal sealed class GridLandmarks
{
    public const int Count = 8;
    // Regions smaller than this take no landmarks: a search there is short anyway.
    private const int MinRegionCells = 400;
    private const ushort Unknown = ushort.MaxValue;
    // Distances are kept in tenths of a cell, which a ushort holds for any grid the bake makes.
    private const float Unit = 10f;

    private readonly ushort[] _dist;
    private readonly int _w;

    public GridLandmarks(byte[] walk, int[] region, int regionCount, int w, int h)
    {
        _w = w;
        int n = w * h;
        _dist = new ushort[n * Count];
        Array.Fill(_dist, Unknown);
        var size = new int[Math.Max(regionCount, 1)];
        var firstCell = new int[Math.Max(regionCount, 1)];
        Array.Fill(firstCell, -1);
        for (int c = 0; c < n; c++)
        {
            int r = region[c];
            if (r < 0) continue;
            size[r]++;
            if (firstCell[r] < 0) firstCell[r] = c;
        }
        var d = new float[n];
        var nearest = new float[n];
        var queue = new PriorityQueue<int, float>();
        for (int r = 0; r < regionCount; r++)
        {
            if (size[r] < MinRegionCells) continue;
            Search(firstCell[r]);
            for (int c = 0; c < n; c++) if (region[c] == r) nearest[c] = float.PositiveInfinity;
            for (int l = 0; l < Count; l++)
            {
                // The next landmark: the cell farthest from the first search's source, then from all landmarks so far.
                int pick = -1;
                float far = -1f;
                for (int c = 0; c < n; c++)
                {
                    if (region[c] != r) continue;
                    float v = l == 0 ? d[c] : nearest[c];
                    if (v > far) { far = v; pick = c; }
                }
                if (pick < 0 || far <= 0f) break;
                Search(pick);
                for (int c = 0; c < n; c++)
                {
                    if (region[c] != r) continue;
                    _dist[c * Count + l] = (ushort)Math.Min(d[c] * Unit, Unknown - 1);
                    nearest[c] = MathF.Min(nearest[c], d[c]);
                }
            }
        }

        void Search(int source)
        {
            Array.Fill(d, float.PositiveInfinity);
            d[source] = 0f;
            queue.Clear();
            queue.Enqueue(source, 0f);
            while (queue.TryDequeue(out int c, out float dc))
            {
                if (dc > d[c]) continue;
                int cx = c % w, cy = c / w;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if ((dx == 0 && dy == 0) || !Walk(cx + dx, cy + dy)) continue;
                        if (dx != 0 && dy != 0 && !(Walk(cx + dx, cy) && Walk(cx, cy + dy))) continue;
                        float nd = dc + (dx != 0 && dy != 0 ? 1.41421356f : 1f);
                        int m = cx + dx + (cy + dy) * w;
                        if (nd < d[m]) { d[m] = nd; queue.Enqueue(m, nd); }
                    }
            }
        }

        bool Walk(int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h && walk[x + y * w] != 0;
    }

    /// <summary>Copies the goal cell's distances (in the table's units; +∞ where it has no landmark).</summary>
    public void Read(int cell, float[] into)
    {
        int row = cell * Count;
        for (int i = 0; i < Count; i++)
        {
            ushort v = _dist[row + i];
            into[i] = v == Unknown ? float.PositiveInfinity : v;
        }
    }

    /// <summary>Portals up to this long (in cells) take their bound from their own row of least and most distances.</summary>
    public const int ShortPortal = 8;

    /// <summary>
    /// Per portal, the least and the most distance to each landmark over the cells just beyond it, in the portal's
    /// order (<see cref="Count"/> least, then <see cref="Count"/> most): an expansion reads the rows of one
    /// rectangle's short portals side by side instead of one scattered cell each.
    /// </summary>
    public ushort[] PortalRows(RectangleGraph g)
    {
        var rows = new ushort[g.Portals.Length * 2 * Count];
        for (int k = 0; k < g.Portals.Length; k++)
        {
            ref readonly var p = ref g.Portals[k];
            int across = p.Side > 0 ? (int)p.Line : (int)p.Line - 1;
            int from = (int)MathF.Floor(p.A), to = Math.Max(from + 1, (int)MathF.Ceiling(p.B));
            int row = k * 2 * Count;
            for (int i = 0; i < Count; i++) { rows[row + i] = Unknown; rows[row + Count + i] = 0; }
            for (int along = from; along < to; along++)
            {
                int cell = p.Vertical ? across + along * _w : along + across * _w;
                for (int i = 0; i < Count; i++)
                {
                    ushort v = _dist[cell * Count + i];
                    rows[row + i] = Math.Min(rows[row + i], v);
                    rows[row + Count + i] = Math.Max(rows[row + Count + i], v);
                }
            }
        }
        return rows;
    }

    /// <summary>A lower bound, in cells, of the grid way from any point of portal <paramref name="portal"/> to the
    /// goal whose distances <paramref name="goal"/> holds (see <see cref="PortalRows"/>).</summary>
    public static float Bound(ushort[] rows, int portal, float[] goal)
    {
        int row = portal * 2 * Count;
        float best = 0f;
        for (int i = 0; i < Count; i++)
        {
            ushort lo = rows[row + i];
            if (lo == Unknown) break;
            float g = goal[i];
            best = MathF.Max(best, MathF.Max(g - rows[row + Count + i], lo - g));
        }
        return best * (1f / Unit);
    }

    /// <summary>A lower bound, in cells, of the grid way from cell (x, y) to the goal whose distances <paramref name="goal"/> holds.</summary>
    public float Bound(int x, int y, float[] goal)
    {
        int row = (x + y * _w) * Count;
        float best = 0f;
        for (int i = 0; i < Count; i++)
        {
            ushort v = _dist[row + i];
            if (v == Unknown) break;
            best = MathF.Max(best, MathF.Abs(v - goal[i]));
        }
        return best * (1f / Unit);
    }
}
