namespace Chase.Engine;

/// <summary>
/// A* over the rectangles of the walkable grid (<see cref="RectangleGraph"/>), then a funnel pass through the portals
/// of the chain it found: the corners are the portal ends the taut string bends round. A portal is entered at the
/// point on the straight way from the last one towards the goal; the estimate of the way left is the straight line or
/// what the landmarks tell (<see cref="GridLandmarks"/>), whichever is more. The search arrays live as long as the
/// grid; a query allocates nothing.
/// </summary>
internal sealed class GridPathfinder
{
    // The estimate is weighted a little: the search then opens about half as many portals on maze-like maps, and
    // the paths measured under 1 % longer on average.
    private const float EstimateWeight = 1.1f;
    private readonly NavMeshData _d;
    private readonly RectangleGraph _g;
    private readonly GridLandmarks _marks;
    private readonly ushort[] _rows;

    private struct Node
    {
        public int Stamp, Parent;
        public float G, X, Y;
        public bool Closed;
    }

    private readonly Node[] _nodes;
    private int _gen;
    // The open list: a binary heap of (estimate, portal) pairs side by side, so a sift reads one array.
    private struct Open { public float Key; public int Node; }
    private Open[] _heap = new Open[256];
    private int _heapCount;
    // The chain found, goal → start, as portal indices; then the funnel's portal ends (left, right) start → goal.
    private readonly List<int> _chain = new();
    private float[] _left = new float[64], _right = new float[64];

    public GridPathfinder(NavMeshData d)
    {
        _d = d;
        lock (s_built)
        {
            var known = s_built.Find(t => t.Width == d.Width && t.Height == d.Height && t.Walk.AsSpan().SequenceEqual(d._walk));
            if (known != null) { _g = known.Graph; _marks = known.Marks; _rows = known.Rows; }
            else
            {
                _g = new RectangleGraph(d._walk, d.Width, d.Height);
                _marks = new GridLandmarks(d._walk, d._region, d._regionCount, d.Width, d.Height);
                _rows = _marks.PortalRows(_g);
                if (s_built.Count == MaxKept) s_built.RemoveAt(0);
                s_built.Add(new Built((byte[])d._walk.Clone(), d.Width, d.Height, _g, _marks, _rows));
            }
        }
        _nodes = new Node[_g.Portals.Length];
    }

    // Every match on a map bakes the same grid again: the graphs of the last few grids are kept, and an equal grid
    // takes its graph instead of cutting its own.
    private sealed record Built(byte[] Walk, int Width, int Height, RectangleGraph Graph, GridLandmarks Marks, ushort[] Rows);
    private const int MaxKept = 4;
    private static readonly List<Built> s_built = new();

    /// <summary>Finds the corners from <paramref name="from"/> (in cell <paramref name="startCell"/>) to <paramref name="to"/> (in <paramref name="goalCell"/>).</summary>
    public bool FindCorners(Vector3 from, int startCell, Vector3 to, int goalCell, List<Vector3> corners, out float length)
    {
        length = 0f;
        int sr = _g.RectOf[startCell], gr = _g.RectOf[goalCell];
        if (sr < 0 || gr < 0) return false;
        float cs = _d.CellSize;
        float sx = (from.X - _d.Origin.X) / cs, sy = (from.Z - _d.Origin.Y) / cs;
        float gx = (to.X - _d.Origin.X) / cs, gy = (to.Z - _d.Origin.Y) / cs;
        if (!Search(sx, sy, sr, gx, gy, gr, goalCell)) return false;
        int first = corners.Count;
        corners.Add(from);
        Funnel(sx, sy, gx, gy, corners);
        corners.Add(to);
        Straighten(corners, first);
        for (int i = first + 1; i < corners.Count; i++) length += NavMeshPath.FlatDistance(corners[i - 1], corners[i]);
        return true;
    }

    // The search's states are portals crossed (the rectangle entered and the point of entry), so a rectangle can be
    // entered through each of its portals with its own cost; the start rectangle is expanded from the start point.
    private bool Search(float sx, float sy, int start, float gx, float gy, int goal, int goalCell)
    {
        _chain.Clear();
        if (start == goal) return true;
        if (++_gen == int.MaxValue) { for (int i = 0; i < _nodes.Length; i++) _nodes[i].Stamp = 0; _gen = 1; }
        _heapCount = 0;
        var portals = _g.Portals;
        _marks.Read(goalCell, _goalTo);
        Expand(start, -1, sx, sy, 0f, gx, gy);
        while (_heapCount > 0)
        {
            int cur = Pop();
            ref var c = ref _nodes[cur];
            if (c.Closed) continue;
            c.Closed = true;
            int rect = portals[cur].To;
            if (rect == goal)
            {
                for (int k = cur; k >= 0; k = _nodes[k].Parent) _chain.Add(k);
                return true;
            }
            Expand(rect, cur, c.X, c.Y, c.G, gx, gy);
        }
        return false;
    }

    private void Expand(int rect, int from, float px, float py, float pg, float gx, float gy)
    {
        var portals = _g.Portals;
        var firstOf = _g.First;
        for (int k = firstOf[rect], end = firstOf[rect + 1]; k < end; k++)
        {
            ref readonly var p = ref portals[k];
            Touch(k);
            ref var nn = ref _nodes[k];
            if (nn.Closed) continue;
            Through(in p, px, py, gx, gy, out float qx, out float qy);
            float ng = pg + Dist(px, py, qx, qy);
            if (ng >= nn.G) continue;
            nn.G = ng; nn.X = qx; nn.Y = qy; nn.Parent = from;
            Push(k, ng + Estimate(k, qx, qy, gx, gy));
        }
    }

    private readonly float[] _goalTo = new float[GridLandmarks.Count];

    /// <summary>A lower bound of the way left from (qx, qy) on portal k: the straight line, or what the landmarks
    /// tell (of the portal's cells for a short portal, of the cell beyond (qx, qy) for a long one), whichever is
    /// more; weighted.</summary>
    private float Estimate(int k, float qx, float qy, float gx, float gy)
    {
        float h = Dist(qx, qy, gx, gy);
        ref readonly var p = ref _g.Portals[k];
        float marks;
        if (p.B - p.A <= GridLandmarks.ShortPortal) marks = GridLandmarks.Bound(_rows, k, _goalTo);
        else
        {
            int x, y;
            if (p.Vertical)
            {
                x = p.Side > 0 ? (int)p.Line : (int)p.Line - 1;
                y = Math.Min((int)MathF.Floor(qy), (int)MathF.Ceiling(p.B) - 1);
            }
            else
            {
                y = p.Side > 0 ? (int)p.Line : (int)p.Line - 1;
                x = Math.Min((int)MathF.Floor(qx), (int)MathF.Ceiling(p.B) - 1);
            }
            marks = _marks.Bound(x, y, _goalTo);
        }
        return MathF.Max(h, marks) * EstimateWeight;
    }

    /// <summary>The point of the portal on the shortest way from (px, py) to the goal: where the straight line (to the
    /// goal mirrored onto the far side) crosses the portal's line, held within the portal.</summary>
    private static void Through(in RectangleGraph.Portal p, float px, float py, float gx, float gy, out float qx, out float qy)
    {
        // In the portal's frame: u across the line, v along it.
        float pu = p.Vertical ? px : py, pv = p.Vertical ? py : px;
        float gu = p.Vertical ? gx : gy, gv = p.Vertical ? gy : gx;
        float line = p.Line;
        if ((pu - line) * (gu - line) > 0f) gu = 2f * line - gu;
        float v;
        float du = gu - pu;
        if (du == 0f) v = pv;
        else v = pv + (line - pu) / du * (gv - pv);
        v = Math.Clamp(v, p.A, p.B);
        if (p.Vertical) { qx = line; qy = v; } else { qx = v; qy = line; }
    }

    private static float Dist(float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private void Touch(int i)
    {
        ref var node = ref _nodes[i];
        if (node.Stamp == _gen) return;
        node.Stamp = _gen;
        node.Closed = false;
        node.G = float.PositiveInfinity;
    }

    /// <summary>
    /// The funnel (string pulling over the portals, start to goal): the apex sees every portal through the funnel
    /// of its two ends; when an end would cross the other side, that side's end becomes a corner and the new apex.
    /// </summary>
    private void Funnel(float sx, float sy, float gx, float gy, List<Vector3> corners)
    {
        int n = _chain.Count + 2;
        if (_left.Length < 2 * n) { _left = new float[4 * n]; _right = new float[4 * n]; }
        var left = _left; var right = _right;
        left[0] = right[0] = sx; left[1] = right[1] = sy;
        var portals = _g.Portals;
        for (int i = 0; i < _chain.Count; i++)
        {
            ref readonly var p = ref portals[_chain[_chain.Count - 1 - i]];
            // Looking across the line in the direction of travel: with u across and v along, left is +v when
            // travelling +u on a vertical line (x right, y up), and the reverse on a horizontal one.
            bool aIsLeft = p.Vertical ? p.Side < 0 : p.Side > 0;
            float ax = p.Vertical ? p.Line : p.A, ay = p.Vertical ? p.A : p.Line;
            float bx = p.Vertical ? p.Line : p.B, by = p.Vertical ? p.B : p.Line;
            int j = 2 * (i + 1);
            if (aIsLeft) { left[j] = ax; left[j + 1] = ay; right[j] = bx; right[j + 1] = by; }
            else { left[j] = bx; left[j + 1] = by; right[j] = ax; right[j + 1] = ay; }
        }
        int last = 2 * (n - 1);
        left[last] = right[last] = gx; left[last + 1] = right[last + 1] = gy;

        float apx = sx, apy = sy, lx = sx, ly = sy, rx = sx, ry = sy;
        int leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < n; i++)
        {
            float nlx = left[2 * i], nly = left[2 * i + 1], nrx = right[2 * i], nry = right[2 * i + 1];
            // The right end moves in, unless it would cross the left end: then the left end is a corner.
            if (Cross(apx, apy, rx, ry, nrx, nry) >= 0f)
            {
                if ((apx == rx && apy == ry) || Cross(apx, apy, lx, ly, nrx, nry) < 0f) { rx = nrx; ry = nry; rightIndex = i; }
                else
                {
                    apx = lx; apy = ly;
                    Corner(apx, apy, corners);
                    rx = lx = apx; ry = ly = apy;
                    rightIndex = leftIndex;
                    i = leftIndex;
                    continue;
                }
            }
            if (Cross(apx, apy, lx, ly, nlx, nly) <= 0f)
            {
                if ((apx == lx && apy == ly) || Cross(apx, apy, rx, ry, nlx, nly) > 0f) { lx = nlx; ly = nly; leftIndex = i; }
                else
                {
                    apx = rx; apy = ry;
                    Corner(apx, apy, corners);
                    lx = rx = apx; ly = ry = apy;
                    leftIndex = rightIndex;
                    i = rightIndex;
                    continue;
                }
            }
        }
    }

    /// <summary>
    /// Drops a corner that lies within half a cell of the straight line between its neighbours when that line stays
    /// on walkable cells: round a grown curve the funnel bends at every step of the grid's staircase.
    /// </summary>
    private void Straighten(List<Vector3> corners, int first)
    {
        float cs = _d.CellSize, tolerance = 0.5f * cs;
        int write = first + 1;
        for (int k = first + 1; k < corners.Count - 1; k++)
        {
            Vector3 a = corners[write - 1], c = corners[k], b = corners[k + 1];
            float abx = b.X - a.X, abz = b.Z - a.Z;
            float len = MathF.Sqrt(abx * abx + abz * abz);
            float off = len > 0f ? MathF.Abs(abx * (c.Z - a.Z) - abz * (c.X - a.X)) / len : NavMeshPath.FlatDistance(a, c);
            if (off < tolerance && Clear(a, b)) continue;
            corners[write++] = c;
        }
        corners[write++] = corners[^1];
        corners.RemoveRange(write, corners.Count - write);
    }

    /// <summary>Whether the segment crosses only walkable cells (through a cell corner it needs both side cells).</summary>
    private bool Clear(Vector3 from, Vector3 to)
    {
        float cs = _d.CellSize;
        float ax = (from.X - _d.Origin.X) / cs, ay = (from.Z - _d.Origin.Y) / cs;
        float bx = (to.X - _d.Origin.X) / cs, by = (to.Z - _d.Origin.Y) / cs;
        float dx = bx - ax, dy = by - ay;
        // Ends often lie on a cell edge (portal ends do): take the cell each end is entered from, along the segment.
        const float nudge = 1e-4f;
        int x = (int)MathF.Floor(ax + dx * nudge), y = (int)MathF.Floor(ay + dy * nudge);
        int ex = (int)MathF.Floor(bx - dx * nudge), ey = (int)MathF.Floor(by - dy * nudge);
        int sx = Math.Sign(dx), sy = Math.Sign(dy);
        float tdx = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdy = sy != 0 ? 1f / MathF.Abs(dy) : float.PositiveInfinity;
        float tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tmy = sy > 0 ? (y + 1 - ay) * tdy : sy < 0 ? (ay - y) * tdy : float.PositiveInfinity;
        if (!_d.Walkable(x, y)) return false;
        for (int guard = Math.Abs(ex - x) + Math.Abs(ey - y); (x != ex || y != ey) && guard >= 0; guard--)
        {
            if (MathF.Abs(tmx - tmy) < 1e-6f)
            {
                if (!_d.Walkable(x + sx, y) || !_d.Walkable(x, y + sy)) return false;
                x += sx; y += sy; tmx += tdx; tmy += tdy;
            }
            else if (tmx < tmy) { x += sx; tmx += tdx; }
            else { y += sy; tmy += tdy; }
            if (!_d.Walkable(x, y)) return false;
        }
        return true;
    }

    /// <summary>Which side of a→b the point c lies on: positive to the left (x right, y up).</summary>
    private static float Cross(float ax, float ay, float bx, float by, float cx, float cy) =>
        (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);

    private void Corner(float x, float y, List<Vector3> corners)
    {
        float cs = _d.CellSize;
        corners.Add(new Vector3(_d.Origin.X + x * cs, _d.FloorHeight, _d.Origin.Y + y * cs));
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
}
