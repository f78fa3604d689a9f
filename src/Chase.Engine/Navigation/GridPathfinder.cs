namespace Chase.Engine;

/// <summary>
/// A* over the walkable grid with jump-point pruning (8 directions, never cutting a blocked corner), then string
/// pulling: corners are kept only where the straight line to the next one would leave the walkable cells.
/// The search arrays live as long as the grid; a query allocates nothing but its output.
/// </summary>
internal sealed class GridPathfinder
{
    const float Sqrt2 = 1.41421356f;
    readonly NavMeshData _d;
    readonly int _w, _h;
    readonly byte[] _walk;
    readonly int[] _stamp, _parent;
    readonly float[] _g;
    readonly bool[] _closed;
    int _gen;
    int[] _heap = new int[256];
    float[] _heapKey = new float[256];
    int _heapCount;
    int _gx, _gy;
    readonly List<int> _jumps = new();
    // Walkable cells as bits, by rows (x within a row) and by columns (y within a column), for fast straight scans.
    readonly ulong[] _rows, _cols;
    readonly int _rowWords, _colWords;
    internal static bool s_skipTighten, s_skipPull;

    public GridPathfinder(NavMeshData d)
    {
        _d = d;
        _w = d.Width;
        _h = d.Height;
        _walk = d._walk;
        int n = _w * _h;
        _stamp = new int[n];
        _parent = new int[n];
        _g = new float[n];
        _closed = new bool[n];
        _rowWords = (_w + 63) >> 6;
        _colWords = (_h + 63) >> 6;
        _rows = new ulong[_rowWords * _h];
        _cols = new ulong[_colWords * _w];
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
                if (_walk[x + y * _w] != 0)
                {
                    _rows[y * _rowWords + (x >> 6)] |= 1UL << (x & 63);
                    _cols[x * _colWords + (y >> 6)] |= 1UL << (y & 63);
                }
    }

    bool W(int x, int y) => (uint)x < (uint)_w && (uint)y < (uint)_h && _walk[x + y * _w] != 0;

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
        if (!s_skipPull) Pull(corners, first);
        for (int i = first + 1; i < corners.Count; i++) length += NavMeshPath.FlatDistance(corners[i - 1], corners[i]);
        return true;
    }

    bool Search(int start, int goal)
    {
        _jumps.Clear();
        if (start == goal) { _jumps.Add(goal); _jumps.Add(start); return true; }
        if (++_gen == int.MaxValue) { Array.Clear(_stamp); _gen = 1; }
        _gx = goal % _w; _gy = goal / _w;
        _heapCount = 0;
        Touch(start);
        _g[start] = 0f;
        _parent[start] = -1;
        Push(start, H(start));
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur]) continue;
            _closed[cur] = true;
            if (cur == goal)
            {
                for (int c = goal; c >= 0; c = _parent[c]) _jumps.Add(c);
                return true;
            }
            Expand(cur);
        }
        return false;
    }

    void Touch(int i)
    {
        if (_stamp[i] == _gen) return;
        _stamp[i] = _gen;
        _closed[i] = false;
        _g[i] = float.PositiveInfinity;
    }

    internal static float s_weight = 1f;
    float H(int i)
    {
        int dx = Math.Abs(i % _w - _gx), dy = Math.Abs(i / _w - _gy);
        return (Math.Max(dx, dy) + (Sqrt2 - 1f) * Math.Min(dx, dy)) * s_weight;
    }

    void Expand(int cur)
    {
        int x = cur % _w, y = cur / _w;
        int p = _parent[cur];
        if (p < 0)
        {
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    if (dx != 0 && dy != 0 && !(W(x + dx, y) && W(x, y + dy))) continue;
                    if (W(x + dx, y + dy)) TryJump(cur, x, y, dx, dy);
                }
            return;
        }
        int px = p % _w, py = p / _w;
        int ddx = Math.Sign(x - px), ddy = Math.Sign(y - py);
        if (ddx != 0 && ddy != 0)
        {
            bool v = W(x, y + ddy), hz = W(x + ddx, y);
            if (v) TryJump(cur, x, y, 0, ddy);
            if (hz) TryJump(cur, x, y, ddx, 0);
            if (v && hz && W(x + ddx, y + ddy)) TryJump(cur, x, y, ddx, ddy);
        }
        else if (ddx != 0)
        {
            bool next = W(x + ddx, y), up = W(x, y + 1), down = W(x, y - 1);
            if (next)
            {
                TryJump(cur, x, y, ddx, 0);
                if (up && W(x + ddx, y + 1)) TryJump(cur, x, y, ddx, 1);
                if (down && W(x + ddx, y - 1)) TryJump(cur, x, y, ddx, -1);
            }
            if (up) TryJump(cur, x, y, 0, 1);
            if (down) TryJump(cur, x, y, 0, -1);
        }
        else
        {
            bool next = W(x, y + ddy), right = W(x + 1, y), left = W(x - 1, y);
            if (next)
            {
                TryJump(cur, x, y, 0, ddy);
                if (right && W(x + 1, y + ddy)) TryJump(cur, x, y, 1, ddy);
                if (left && W(x - 1, y + ddy)) TryJump(cur, x, y, -1, ddy);
            }
            if (right) TryJump(cur, x, y, 1, 0);
            if (left) TryJump(cur, x, y, -1, 0);
        }
    }

    void TryJump(int cur, int x, int y, int dx, int dy)
    {
        int jp = dx != 0 && dy != 0 ? JumpDiagonal(x + dx, y + dy, dx, dy) : JumpStraight(x + dx, y + dy, dx, dy);
        if (jp < 0) return;
        Touch(jp);
        if (_closed[jp]) return;
        int ax = Math.Abs(jp % _w - x), ay = Math.Abs(jp / _w - y);
        float ng = _g[cur] + Math.Max(ax, ay) + (Sqrt2 - 1f) * Math.Min(ax, ay);
        if (ng >= _g[jp]) return;
        _g[jp] = ng;
        _parent[jp] = cur;
        Push(jp, ng + H(jp));
    }

    /// <summary>
    /// A straight jump: the first cell ahead that is the goal or has a forced neighbour (a side cell that is free while
    /// the one behind it is blocked), or -1 at a blocked cell. Rows and columns are scanned 64 cells at a time.
    /// </summary>
    int JumpStraight(int x, int y, int dx, int dy)
    {
        if (!W(x, y)) return -1;
        if (dx != 0)
        {
            int goal = _gy == y ? _gx : -1;
            int p = dx > 0 ? ScanUp(_rows, _rowWords, _h, _w, y, x, goal) : ScanDown(_rows, _rowWords, _h, _w, y, x, goal);
            return p < 0 ? -1 : p + y * _w;
        }
        int g = _gx == x ? _gy : -1;
        int q = dy > 0 ? ScanUp(_cols, _colWords, _w, _h, x, y, g) : ScanDown(_cols, _colWords, _w, _h, x, y, g);
        return q < 0 ? -1 : x + q * _w;
    }

    /// <summary>Along line <paramref name="line"/> towards higher positions from <paramref name="pos"/>.</summary>
    static int ScanUp(ulong[] bits, int wpl, int lines, int length, int line, int pos, int goal)
    {
        int baseL = line * wpl, baseA = (line - 1) * wpl, baseB = (line + 1) * wpl;
        bool hasA = line > 0, hasB = line < lines - 1;
        ulong mask = ~0UL << (pos & 63);
        for (int k = pos >> 6; k < wpl; k++, mask = ~0UL)
        {
            ulong blocked = ~bits[baseL + k];
            ulong forced = 0;
            if (hasA)
            {
                ulong a = bits[baseA + k];
                forced |= a & ~((a << 1) | (k > 0 ? bits[baseA + k - 1] >> 63 : 0UL));
            }
            if (hasB)
            {
                ulong b = bits[baseB + k];
                forced |= b & ~((b << 1) | (k > 0 ? bits[baseB + k - 1] >> 63 : 0UL));
            }
            ulong g = goal >= 0 && (goal >> 6) == k ? 1UL << (goal & 63) : 0UL;
            ulong any = (blocked | forced | g) & mask;
            if (any == 0) continue;
            int i = System.Numerics.BitOperations.TrailingZeroCount(any);
            int p = (k << 6) + i;
            if (p >= length || ((blocked >> i) & 1) != 0) return -1;
            return p;
        }
        return -1;
    }

    /// <summary>Along line <paramref name="line"/> towards lower positions from <paramref name="pos"/>.</summary>
    static int ScanDown(ulong[] bits, int wpl, int lines, int length, int line, int pos, int goal)
    {
        int baseL = line * wpl, baseA = (line - 1) * wpl, baseB = (line + 1) * wpl;
        bool hasA = line > 0, hasB = line < lines - 1;
        int bit = pos & 63;
        ulong mask = bit == 63 ? ~0UL : (1UL << (bit + 1)) - 1;
        for (int k = pos >> 6; k >= 0; k--, mask = ~0UL)
        {
            ulong blocked = ~bits[baseL + k];
            ulong forced = 0;
            if (hasA)
            {
                ulong a = bits[baseA + k];
                forced |= a & ~((a >> 1) | (k + 1 < wpl ? bits[baseA + k + 1] << 63 : 0UL));
            }
            if (hasB)
            {
                ulong b = bits[baseB + k];
                forced |= b & ~((b >> 1) | (k + 1 < wpl ? bits[baseB + k + 1] << 63 : 0UL));
            }
            ulong g = goal >= 0 && (goal >> 6) == k ? 1UL << (goal & 63) : 0UL;
            ulong any = (blocked | forced | g) & mask;
            if (any == 0) continue;
            int i = 63 - System.Numerics.BitOperations.LeadingZeroCount(any);
            if (((blocked >> i) & 1) != 0) return -1;
            return (k << 6) + i;
        }
        return -1;
    }

    int JumpDiagonal(int x, int y, int dx, int dy)
    {
        while (true)
        {
            if (!W(x, y)) return -1;
            if (x == _gx && y == _gy) return x + y * _w;
            if (JumpStraight(x + dx, y, dx, 0) >= 0 || JumpStraight(x, y + dy, 0, dy) >= 0) return x + y * _w;
            if (!(W(x + dx, y) && W(x, y + dy))) return -1;
            x += dx;
            y += dy;
        }
    }

    void Push(int node, float key)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heap[i] = _heap[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heap[i] = node;
        _heapKey[i] = key;
    }

    int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        float key = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[m] >= key) break;
            _heap[i] = _heap[m];
            _heapKey[i] = _heapKey[m];
            i = m;
        }
        if (_heapCount > 0)
        {
            _heap[i] = last;
            _heapKey[i] = key;
        }
        return top;
    }

    /// <summary>
    /// Pulls the string: from the last kept corner, skips every point it can see; where the next point is hidden, keeps
    /// the farthest visible point of the segment towards it (found by halving) rather than the grid corner itself.
    /// </summary>
    void Pull(List<Vector3> pts, int first)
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
            for (int k = 0; k < 7; k++)
            {
                float mid = (lo + hi) * 0.5f;
                if (LineOfSight(anchor, Vector3.Lerp(cur, next, mid))) lo = mid; else hi = mid;
            }
            anchor = Vector3.Lerp(cur, next, lo);
            pts[write++] = anchor;
            cur = next;
        }
        pts[write++] = pts[^1];
        pts.RemoveRange(write, pts.Count - write);
        if (!s_skipTighten) Tighten(pts, first);
    }

    /// <summary>
    /// Moves each corner where its two legs get shorter while both stay walkable: towards the straight line between
    /// its neighbours, or back along either leg; drops it when the neighbours see each other. The path then hugs the
    /// grown obstacle corners instead of grid corners.
    /// </summary>
    void Tighten(List<Vector3> pts, int first)
    {
        for (int pass = 0; pass < 3; pass++)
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
                Consider(a, b, c, a + ab * t, ref best, ref bestLen);
                Consider(a, b, c, a, ref best, ref bestLen);
                Consider(a, b, c, b, ref best, ref bestLen);
                pts[k] = best;
            }
        }
    }

    static float Legs(Vector3 a, Vector3 c, Vector3 b) => NavMeshPath.FlatDistance(a, c) + NavMeshPath.FlatDistance(c, b);

    /// <summary>The farthest point from <paramref name="c"/> towards <paramref name="goal"/> that keeps both legs walkable.</summary>
    void Consider(Vector3 a, Vector3 b, Vector3 c, Vector3 goal, ref Vector3 best, ref float bestLen)
    {
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 7; i++)
        {
            float mid = (lo + hi) * 0.5f;
            var p = Vector3.Lerp(c, goal, mid);
            if (LineOfSight(a, p) && LineOfSight(p, b)) lo = mid; else hi = mid;
        }
        if (lo <= 0f) return;
        var q = Vector3.Lerp(c, goal, lo);
        float len = Legs(a, q, b);
        if (len < bestLen) { bestLen = len; best = q; }
    }

    /// <summary>Whether the segment stays on walkable cells (a step through a cell corner needs both side cells).</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        float cs = _d.CellSize;
        float ax = (a.X - _d.Origin.X) / cs, ay = (a.Z - _d.Origin.Y) / cs;
        float bx = (b.X - _d.Origin.X) / cs, by = (b.Z - _d.Origin.Y) / cs;
        int x = (int)MathF.Floor(ax), y = (int)MathF.Floor(ay);
        int ex = (int)MathF.Floor(bx), ey = (int)MathF.Floor(by);
        if (!W(x, y)) return false;
        float dx = bx - ax, dy = by - ay;
        int sx = Math.Sign(dx), sy = Math.Sign(dy);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdy = sy != 0 ? MathF.Abs(1f / dy) : float.PositiveInfinity;
        float tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tmy = sy > 0 ? (y + 1 - ay) * tdy : sy < 0 ? (ay - y) * tdy : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ey - y) + 2;
        while ((x != ex || y != ey) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmy) < 1e-6f)
            {
                if (!W(x + sx, y) || !W(x, y + sy)) return false;
                x += sx; y += sy; tmx += tdx; tmy += tdy;
            }
            else if (tmx < tmy) { x += sx; tmx += tdx; }
            else { y += sy; tmy += tdy; }
            if (tmx > 1f + 1e-6f && tmy > 1f + 1e-6f && (x != ex || y != ey)) break;
            if (!W(x, y)) return false;
        }
        return true;
    }
}
