namespace Chase.Engine;

/// <summary>
/// A* over the walkable grid with jump-point pruning (8 directions, never cutting a blocked corner; the jumps are
/// read from tables built with the grid), then string pulling: corners are kept only where the straight line to the
/// next one would leave the walkable cells. The search arrays live as long as the grid; a query allocates nothing.
/// </summary>
internal sealed class GridPathfinder
{
    private const float Sqrt2 = 1.41421356f;
    private readonly NavMeshData _d;
    private readonly int _w, _h;
    private readonly byte[] _walk;
    [System.Runtime.CompilerServices.InlineArray(8)]
    private struct Jumps { private short _e; }

    // The cell's jump distances live in its search record: an expansion reads one cache line, not two.
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Size = 32)]
    private struct Node
    {
        public Jumps Jump;
        public int Stamp, Parent;
        public float G;
        public bool Closed;
        public sbyte Dir; // direction of the jump that reached the cell, (dx + 1) * 3 + (dy + 1)
    }

    // One record per cell, its eight jump distances inside.
    private readonly Node[] _nodes;
    // Jump distances of each cell in the order E, W, N, S, NE, NW, SE, SW.
    private short[] _jump = Array.Empty<short>();
    private readonly byte[] _clear;
    private readonly ushort[] _around;
    private readonly float _weight;
    internal const float DefaultWeight = 1.5f;
    private int _gen;
    // The open list: a binary heap of (estimate, cell) pairs side by side, so a sift reads one array.
    private struct Open { public float Key; public int Node; }
    private Open[] _heap = new Open[256];
    private int _heapCount;
    private int _gx, _gy;
    private readonly List<int> _jumps = new();

    /// <param name="weight">Weight of the distance estimate (0: the default). 1 finds the shortest grid path; 1.5
    /// expands far fewer cells on maze-like maps, and after string pulling the paths measured under 0.5 % longer.</param>
    public GridPathfinder(NavMeshData d, float weight = 0f)
    {
        _weight = weight > 0f ? weight : DefaultWeight;
        _d = d;
        _w = d.Width;
        _h = d.Height;
        _walk = d._walk;
        int n = _w * _h;
        _nodes = new Node[n];
        lock (s_built)
        {
            var known = s_built.Find(t => t.Width == _w && t.Height == _h && t.Walk.AsSpan().SequenceEqual(_walk));
            if (known != null)
            {
                _jump = known.Jump;
                _clear = known.Clear;
                _around = known.Around;
            }
            else
            {
                BuildJumpTables();
                _clear = Clearance(_walk, _w, _h);
                _around = Around(_walk, _w, _h);
                if (s_built.Count == MaxKeptTables) s_built.RemoveAt(0);
                s_built.Add(new Tables((byte[])_walk.Clone(), _w, _h, _jump, _clear, _around));
            }
        }
        for (int c = 0; c < n; c++)
            for (int k = 0; k < 8; k++) _nodes[c].Jump[k] = _jump[c * 8 + k];
    }

    // Every match on a map bakes the same grid again: the tables (read-only once built) of the last few grids are
    // kept, and an equal grid takes them instead of building its own.
    private sealed record Tables(byte[] Walk, int Width, int Height, short[] Jump, byte[] Clear, ushort[] Around);
    private const int MaxKeptTables = 4;
    private static readonly List<Tables> s_built = new();

    private bool W(int x, int y) => (uint)x < (uint)_w && (uint)y < (uint)_h && _walk[x + y * _w] != 0;

    /// <summary>Finds the corners from <paramref name="from"/> (in cell <paramref name="startCell"/>) to <paramref name="to"/> (in <paramref name="goalCell"/>).</summary>
    public bool FindCorners(Vector3 from, int startCell, Vector3 to, int goalCell, List<Vector3> corners, out float length)
    {
        length = 0f;
        if (!Search(startCell, goalCell)) return false;
        // _jumps holds goal → start; walk it backwards into world points, then pull the string.
        int first = corners.Count;
        corners.Add(from);
        for (int i = _jumps.Count - 2; i >= 1; i--) corners.Add(_d.CellCentre(_jumps[i]));
        corners.Add(to);
        Pull(corners, first);
        for (int i = first + 1; i < corners.Count; i++) length += NavMeshPath.FlatDistance(corners[i - 1], corners[i]);
        return true;
    }

    /// <summary>The grid length (in cells) of the best path between two cells, or -1 (for checks).</summary>
    internal float Cost(int start, int goal) => start == goal ? 0f : Search(start, goal) ? _nodes[goal].G : -1f;

    private bool Search(int start, int goal)
    {
        _jumps.Clear();
        if (start == goal) { _jumps.Add(goal); _jumps.Add(start); return true; }
        if (++_gen == int.MaxValue) { for (int i = 0; i < _nodes.Length; i++) _nodes[i].Stamp = 0; _gen = 1; }
        _gx = goal % _w; _gy = goal / _w;
        _heapCount = 0;
        Touch(start);
        _nodes[start].G = 0f;
        _nodes[start].Parent = -1;
        Push(start, H(start % _w, start / _w));
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_nodes[cur].Closed) continue;
            _nodes[cur].Closed = true;
            if (cur == goal)
            {
                for (int c = goal; c >= 0; c = _nodes[c].Parent) _jumps.Add(c);
                return true;
            }
            Expand(cur);
        }
        return false;
    }

    private void Touch(int i)
    {
        ref var node = ref _nodes[i];
        if (node.Stamp == _gen) return;
        node.Stamp = _gen;
        node.Closed = false;
        node.G = float.PositiveInfinity;
    }

    private float H(int x, int y)
    {
        int dx = Math.Abs(x - _gx), dy = Math.Abs(y - _gy);
        return (Math.Max(dx, dy) + (Sqrt2 - 1f) * Math.Min(dx, dy)) * _weight;
    }

    // Bit of the neighbour (x + dx, y + dy) in a cell's mask: (dx + 1) + (dy + 1) * 3, the centre bit unused.
    private static int Bit(int dx, int dy) => 1 << ((dx + 1) + (dy + 1) * 3);

    private void Expand(int cur)
    {
        int y = cur / _w, x = cur - y * _w;
        int m = _around[cur];
        bool N(int dx, int dy) => (m & Bit(dx, dy)) != 0;
        if (_nodes[cur].Parent < 0)
        {
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    if (dx != 0 && dy != 0 && !(N(dx, 0) && N(0, dy))) continue;
                    if (N(dx, dy)) TryJump(cur, x, y, dx, dy);
                }
            return;
        }
        int ddx = _nodes[cur].Dir / 3 - 1, ddy = _nodes[cur].Dir % 3 - 1;
        if (ddx != 0 && ddy != 0)
        {
            bool v = N(0, ddy), hz = N(ddx, 0);
            if (v) TryJump(cur, x, y, 0, ddy);
            if (hz) TryJump(cur, x, y, ddx, 0);
            if (v && hz && N(ddx, ddy)) TryJump(cur, x, y, ddx, ddy);
        }
        else if (ddx != 0)
        {
            bool next = N(ddx, 0), up = N(0, 1), down = N(0, -1);
            if (next)
            {
                TryJump(cur, x, y, ddx, 0);
                if (up && N(ddx, 1)) TryJump(cur, x, y, ddx, 1);
                if (down && N(ddx, -1)) TryJump(cur, x, y, ddx, -1);
            }
            if (up) TryJump(cur, x, y, 0, 1);
            if (down) TryJump(cur, x, y, 0, -1);
        }
        else
        {
            bool next = N(0, ddy), right = N(1, 0), left = N(-1, 0);
            if (next)
            {
                TryJump(cur, x, y, 0, ddy);
                if (right && N(1, ddy)) TryJump(cur, x, y, 1, ddy);
                if (left && N(-1, ddy)) TryJump(cur, x, y, -1, ddy);
            }
            if (right) TryJump(cur, x, y, 1, 0);
            if (left) TryJump(cur, x, y, -1, 0);
        }
    }

    /// <summary>Per cell, which of its eight neighbours are walkable (see <see cref="Bit"/>): one read per expansion.</summary>
    private static ushort[] Around(byte[] walk, int w, int h)
    {
        var a = new ushort[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int m = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((dx != 0 || dy != 0) && (uint)nx < (uint)w && (uint)ny < (uint)h && walk[nx + ny * w] != 0) m |= Bit(dx, dy);
                    }
                a[x + y * w] = (ushort)m;
            }
        return a;
    }

    private static int Dir(int dx, int dy) => dy == 0 ? (dx > 0 ? 0 : 1) : dx == 0 ? (dy > 0 ? 2 : 3) : dy > 0 ? (dx > 0 ? 4 : 5) : (dx > 0 ? 6 : 7);

    /// <summary>
    /// One jump from (x, y) in direction (dx, dy), read from the tables: the jump point ahead, or the goal when it lies
    /// on the way; a diagonal stops where it reaches the goal's row or column, so the straight jump from there finds it.
    /// </summary>
    private void TryJump(int cur, int x, int y, int dx, int dy)
    {
        int d = _nodes[cur].Jump[Dir(dx, dy)];
        int reach = Math.Abs(d);
        int jx = -1, jy = -1;
        if (dx == 0 || dy == 0)
        {
            if (dx != 0 && _gy == y && Math.Sign(_gx - x) == dx && Math.Abs(_gx - x) <= reach) { jx = _gx; jy = _gy; }
            else if (dy != 0 && _gx == x && Math.Sign(_gy - y) == dy && Math.Abs(_gy - y) <= reach) { jx = _gx; jy = _gy; }
        }
        else if (Math.Sign(_gx - x) == dx && Math.Sign(_gy - y) == dy)
        {
            int m = Math.Min(Math.Abs(_gx - x), Math.Abs(_gy - y));
            if (m <= reach) { jx = x + m * dx; jy = y + m * dy; }
        }
        if (jx < 0)
        {
            if (d <= 0) return;
            jx = x + d * dx;
            jy = y + d * dy;
        }
        int jp = jx + jy * _w;
        Touch(jp);
        ref var node = ref _nodes[jp];
        if (node.Closed) return;
        int ax = Math.Abs(jx - x), ay = Math.Abs(jy - y);
        float ng = _nodes[cur].G + Math.Max(ax, ay) + (Sqrt2 - 1f) * Math.Min(ax, ay);
        if (ng >= node.G) return;
        node.G = ng;
        node.Parent = cur;
        node.Dir = (sbyte)((dx + 1) * 3 + (dy + 1));
        Push(jp, ng + H(jx, jy));
    }

    /// <summary>
    /// Per cell and direction: the number of steps to the next jump point (a cell with a forced neighbour, or for a
    /// diagonal a cell whose straight jumps find one), or minus the number of free steps before a blocked cell.
    /// </summary>
    private void BuildJumpTables()
    {
        int n = _w * _h;
        var dist = new short[8][];
        for (int i = 0; i < 8; i++) dist[i] = new short[n];
        short[] e = dist[0], wv = dist[1], nn = dist[2], sv = dist[3];
        for (int y = 0; y < _h; y++)
        {
            for (int x = _w - 1; x >= 0; x--)
            {
                int c = x + y * _w, nx = x + 1;
                e[c] = !W(nx, y) ? (short)0 : (W(nx, y - 1) && !W(nx - 1, y - 1)) || (W(nx, y + 1) && !W(nx - 1, y + 1)) ? (short)1 : Next(e[c + 1]);
            }
            for (int x = 0; x < _w; x++)
            {
                int c = x + y * _w, nx = x - 1;
                wv[c] = !W(nx, y) ? (short)0 : (W(nx, y - 1) && !W(nx + 1, y - 1)) || (W(nx, y + 1) && !W(nx + 1, y + 1)) ? (short)1 : Next(wv[c - 1]);
            }
        }
        for (int x = 0; x < _w; x++)
        {
            for (int y = _h - 1; y >= 0; y--)
            {
                int c = x + y * _w, ny = y + 1;
                nn[c] = !W(x, ny) ? (short)0 : (W(x - 1, ny) && !W(x - 1, ny - 1)) || (W(x + 1, ny) && !W(x + 1, ny - 1)) ? (short)1 : Next(nn[c + _w]);
            }
            for (int y = 0; y < _h; y++)
            {
                int c = x + y * _w, ny = y - 1;
                sv[c] = !W(x, ny) ? (short)0 : (W(x - 1, ny) && !W(x - 1, ny + 1)) || (W(x + 1, ny) && !W(x + 1, ny + 1)) ? (short)1 : Next(sv[c - _w]);
            }
        }
        Diagonal(dist[4], 1, 1, e, nn);
        Diagonal(dist[5], -1, 1, wv, nn);
        Diagonal(dist[6], 1, -1, e, sv);
        Diagonal(dist[7], -1, -1, wv, sv);
        _jump = new short[n * 8];
        for (int c = 0; c < n; c++)
            for (int k = 0; k < 8; k++) _jump[c * 8 + k] = dist[k][c];
    }

    private static short Next(short further) => further > 0 ? (short)(further + 1) : (short)(further - 1);

    private void Diagonal(short[] d, int dx, int dy, short[] horizontal, short[] vertical)
    {
        int y0 = dy > 0 ? _h - 1 : 0, y1 = dy > 0 ? -1 : _h, ys = dy > 0 ? -1 : 1;
        int x0 = dx > 0 ? _w - 1 : 0, x1 = dx > 0 ? -1 : _w, xs = dx > 0 ? -1 : 1;
        for (int y = y0; y != y1; y += ys)
            for (int x = x0; x != x1; x += xs)
            {
                int c = x + y * _w;
                if (!(W(x + dx, y) && W(x, y + dy) && W(x + dx, y + dy))) { d[c] = 0; continue; }
                int nc = (x + dx) + (y + dy) * _w;
                d[c] = horizontal[nc] > 0 || vertical[nc] > 0 ? (short)1 : Next(d[nc]);
            }
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heapCount * 2);
        var heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heap[parent].Key <= key) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i].Key = key;
        heap[i].Node = node;
    }

    private int Pop()
    {
        var heap = _heap;
        int top = heap[0].Node;
        int count = --_heapCount;
        var last = heap[count];
        float key = last.Key;
        // The freed slot holds +∞ while sifting: a missing right child then never wins, with no bounds test.
        heap[count].Key = float.PositiveInfinity;
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= count) break;
            int r = l + 1;
            int m = l + (heap[r].Key < heap[l].Key ? 1 : 0);
            if (heap[m].Key >= key) break;
            heap[i] = heap[m];
            i = m;
        }
        if (count > 0) heap[i] = last;
        return top;
    }

    /// <summary>
    /// Pulls the string: from the last kept corner, skips every point it can see; where the next point is hidden, keeps
    /// the farthest visible point of the segment towards it (found by halving) rather than the grid corner itself.
    /// </summary>
    private void Pull(List<Vector3> pts, int first)
    {
        if (pts.Count - first <= 2) return;
        int write = first + 1;
        Vector3 anchor = pts[first];
        Vector3 cur = pts[first + 1];
        for (int i = first + 1; i < pts.Count - 1; i++)
        {
            Vector3 next = pts[i + 1];
            if (LineOfSight(anchor, next)) { cur = next; continue; }
            float lo = 0f, hi = 1f;
            for (int k = 0; k < BisectSteps; k++)
            {
                float mid = (lo + hi) * 0.5f;
                if (LineOfSight(anchor, Exact.Lerp(cur, next, mid))) lo = mid; else hi = mid;
            }
            anchor = Exact.Lerp(cur, next, lo);
            pts[write++] = anchor;
            cur = next;
        }
        pts[write++] = pts[^1];
        pts.RemoveRange(write, pts.Count - write);
        Tighten(pts, first);
    }

    /// <summary>
    /// Moves each corner where its two legs get shorter while both stay walkable: towards the straight line between
    /// its neighbours, or back along either leg; drops it when the neighbours see each other. The path then hugs the
    /// grown obstacle corners instead of grid corners.
    /// </summary>
    private void Tighten(List<Vector3> pts, int first)
    {
        for (int k = first + 1; k < pts.Count - 1; k++)
        {
            Vector3 a = pts[k - 1], c = pts[k], b = pts[k + 1];
            if (LineOfSight(a, b)) { pts.RemoveAt(k); k--; continue; }
            Vector3 ab = b - a;
            float len2 = ab.X * ab.X + ab.Z * ab.Z;
            if (len2 < 1e-12f) continue;
            float t = Math.Clamp(((c.X - a.X) * ab.X + (c.Z - a.Z) * ab.Z) / len2, 0f, 1f);
            Vector3 best = c;
            float bestLen = Legs(a, c, b);
            if (!Consider(a, b, c, a + ab * t, ref best, ref bestLen))
            {
                Consider(a, b, c, a, ref best, ref bestLen);
                Consider(a, b, c, b, ref best, ref bestLen);
            }
            pts[k] = best;
        }
    }

    private static float Legs(Vector3 a, Vector3 c, Vector3 b) => NavMeshPath.FlatDistance(a, c) + NavMeshPath.FlatDistance(c, b);

    /// <summary>The farthest point from <paramref name="c"/> towards <paramref name="goal"/> that keeps both legs walkable.</summary>
    private bool Consider(Vector3 a, Vector3 b, Vector3 c, Vector3 goal, ref Vector3 best, ref float bestLen)
    {
        float lo = 0f, hi = 1f;
        for (int i = 0; i < BisectSteps; i++)
        {
            float mid = (lo + hi) * 0.5f;
            var p = Exact.Lerp(c, goal, mid);
            if (LineOfSight(a, p) && LineOfSight(p, b)) lo = mid; else hi = mid;
        }
        if (lo <= 0f) return false;
        var q = Exact.Lerp(c, goal, lo);
        float len = Legs(a, q, b);
        if (len >= bestLen) return false;
        bestLen = len;
        best = q;
        return true;
    }

    private const int BisectSteps = 4;

    /// <summary>Whether the segment stays on walkable cells (a step through a cell corner needs both side cells).</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        // The clearance is 0 exactly on blocked cells, so one table answers both "walkable?" and "how far free?".
        var clearTab = _clear;
        int w = _w, h = _h;
        float cs = _d.CellSize;
        float ax = (a.X - _d.Origin.X) / cs, ay = (a.Z - _d.Origin.Y) / cs;
        float bx = (b.X - _d.Origin.X) / cs, by = (b.Z - _d.Origin.Y) / cs;
        int ex = (int)MathF.Floor(bx), ey = (int)MathF.Floor(by);
        float dx = bx - ax, dy = by - ay;
        float span = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        int sx = Math.Sign(dx), sy = Math.Sign(dy);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdy = sy != 0 ? MathF.Abs(1f / dy) : float.PositiveInfinity;
        int step = sx + sy * w;
        float t = 0f;
        while (true)
        {
            float px = ax + dx * t, py = ay + dy * t;
            int x = (int)MathF.Floor(px), y = (int)MathF.Floor(py);
            if ((uint)x >= (uint)w || (uint)y >= (uint)h) return false;
            int i = x + y * w;
            int clear = clearTab[i];
            if (clear == 0) return false;
            if (clear >= 3 && span > 0f)
            {
                // Every cell within clear − 1 of this one is free: skip ahead that far (less one for the fraction).
                t += (clear - 2) / span;
                if (t >= 1f) return true;
                continue;
            }
            // Close to a wall: walk cell by cell until the end, or until open ground lets us skip again.
            float tmx = sx > 0 ? t + (x + 1 - px) * tdx : sx < 0 ? t + (px - x) * tdx : float.PositiveInfinity;
            float tmy = sy > 0 ? t + (y + 1 - py) * tdy : sy < 0 ? t + (py - y) * tdy : float.PositiveInfinity;
            bool skipAgain = false;
            while (x != ex || y != ey)
            {
                float entered;
                if (MathF.Abs(tmx - tmy) < 1e-6f)
                {
                    if (!Free(clearTab, x + sx, y, w, h) || !Free(clearTab, x, y + sy, w, h)) return false;
                    entered = tmx;
                    x += sx; y += sy; i += step; tmx += tdx; tmy += tdy;
                }
                else if (tmx < tmy) { entered = tmx; x += sx; i += sx; tmx += tdx; }
                else { entered = tmy; y += sy; i += sy * w; tmy += tdy; }
                if (entered > 1f + 1e-6f) return true;
                if ((uint)x >= (uint)w || (uint)y >= (uint)h) return false;
                int c = clearTab[i];
                if (c == 0) return false;
                if (c >= 3)
                {
                    // Skip only when the point just past the boundary rounds into this cell; along a nearly
                    // axis-parallel line it may round back into the last one, and skipping would loop for ever.
                    float nt = MathF.Min(entered + 1e-5f, 1f);
                    if ((int)MathF.Floor(ax + dx * nt) != x || (int)MathF.Floor(ay + dy * nt) != y) continue;
                    t = nt;
                    skipAgain = true;
                    break;
                }
            }
            if (!skipAgain) return true;
        }
    }

    private static bool Free(byte[] clear, int x, int y, int w, int h) => (uint)x < (uint)w && (uint)y < (uint)h && clear[x + y * w] != 0;

    /// <summary>Per cell, the distance (in cells, counting diagonal steps as one) to the nearest blocked cell or the edge.</summary>
    private static byte[] Clearance(byte[] walk, int w, int h)
    {
        var d = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = x + y * w;
                if (walk[i] == 0) { d[i] = 0; continue; }
                int m = 255;
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1) m = 1;
                if (x > 0) m = Math.Min(m, d[i - 1] + 1);
                if (y > 0)
                {
                    m = Math.Min(m, d[i - w] + 1);
                    if (x > 0) m = Math.Min(m, d[i - w - 1] + 1);
                    if (x < w - 1) m = Math.Min(m, d[i - w + 1] + 1);
                }
                d[i] = (byte)Math.Min(m, 255);
            }
        for (int y = h - 1; y >= 0; y--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = x + y * w;
                if (d[i] == 0) continue;
                int m = d[i];
                if (x < w - 1) m = Math.Min(m, d[i + 1] + 1);
                if (y < h - 1)
                {
                    m = Math.Min(m, d[i + w] + 1);
                    if (x < w - 1) m = Math.Min(m, d[i + w + 1] + 1);
                    if (x > 0) m = Math.Min(m, d[i + w - 1] + 1);
                }
                d[i] = (byte)Math.Min(m, 255);
            }
        return d;
    }
}
