namespace Chase.Engine;

/// <summary>
/// Plans a path over the grid and the off-mesh links: a shortest route over the start, the goal and the link ends,
/// where walking between two of them costs the length of the grid path (found only when a cheaper bound cannot
/// rule it out). A goal that cannot be reached gives a partial path to the nearest reachable point.
/// </summary>
internal sealed class NavRouter
{
    private readonly NavMeshData _d;
    private readonly Dictionary<long, float> _legCache = new();
    private readonly List<Vector3> _scratch = new();
    private Vector3[] _pos = new Vector3[8];
    private int[] _cell = new int[8], _prev = new int[8];
    private float[] _dist = new float[8];
    private bool[] _done = new bool[8], _viaLink = new bool[8];
    private readonly List<int> _route = new();

    public NavRouter(NavMeshData d) => _d = d;

    public void ForgetLinks()
    {
        _legCache.Clear();
        _recentCount = _recentNext = 0;
    }

    // Agents that stand still or wait ask for the same plan step after step. A plan depends only on its two points,
    // the grid (fixed) and the link list it was given (the system's own list changes only through ForgetLinks; an
    // agent that may not jump passes an empty one), so the last few answers are kept with the list they used.
    private sealed class RecentPlan
    {
        public Vector3 From, To;
        public IReadOnlyList<NavLink>? Links;
        public bool Result;
        public NavMeshPathStatus Status;
        public readonly List<Vector3> Corners = new();
        public readonly List<int> LinkStarts = new();
    }

    private const int RecentPlans = 16;
    private readonly RecentPlan[] _recent = new RecentPlan[RecentPlans];
    private int _recentCount, _recentNext;

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public bool Plan(Vector3 from, Vector3 to, IReadOnlyList<NavLink> links, NavMeshPath path)
    {
        for (int i = 0; i < _recentCount; i++)
        {
            var r = _recent[i];
            if (!ReferenceEquals(r.Links, links) || !Same(r.From, from) || !Same(r.To, to)) continue;
            path.ClearCorners();
            path._corners.AddRange(r.Corners);
            path._linkStarts.AddRange(r.LinkStarts);
            path.status = r.Status;
            return r.Result;
        }
        bool result = PlanAnew(from, to, links, path);
        var kept = _recent[_recentNext] ??= new RecentPlan();
        kept.From = from;
        kept.To = to;
        kept.Links = links;
        kept.Result = result;
        kept.Status = path.status;
        kept.Corners.Clear();
        kept.Corners.AddRange(path._corners);
        kept.LinkStarts.Clear();
        kept.LinkStarts.AddRange(path._linkStarts);
        _recentNext = (_recentNext + 1) % RecentPlans;
        if (_recentCount < RecentPlans) _recentCount++;
        return result;
    }

    private bool PlanAnew(Vector3 from, Vector3 to, IReadOnlyList<NavLink> links, NavMeshPath path)
    {
        path.ClearCorners();
        if (!_d.Nearest(from, 1f, out var start, out int sCell)) return false;
        if (!_d.Nearest(to, float.PositiveInfinity, out var goal, out int gCell)) return false;
        var finder = _d.Finder;
        bool partial = false;

        if (links.Count == 0 || !AnyLinkMatters(links))
        {
            if (_d._region[sCell] != _d._region[gCell]) { partial = true; NearestInRegion(to, _d._region[sCell], out goal, out gCell); }
            finder.FindCorners(start, sCell, goal, gCell, path._corners, out _);
            path.status = partial ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathComplete;
            return true;
        }

        int n = 2 + links.Count * 2;
        Ensure(n);
        _pos[0] = start; _cell[0] = sCell;
        _pos[1] = goal; _cell[1] = gCell;
        for (int k = 0; k < links.Count; k++)
        {
            _pos[2 + 2 * k] = links[k].Start; _cell[2 + 2 * k] = links[k].StartCell;
            _pos[3 + 2 * k] = links[k].End; _cell[3 + 2 * k] = links[k].EndCell;
        }
        for (int i = 0; i < n; i++) { _dist[i] = float.PositiveInfinity; _done[i] = false; _prev[i] = -1; _viaLink[i] = false; }
        _dist[0] = 0f;
        while (true)
        {
            int u = -1;
            for (int i = 0; i < n; i++) if (!_done[i] && _dist[i] < float.PositiveInfinity && (u < 0 || _dist[i] < _dist[u])) u = i;
            if (u < 0 || u == 1) break;
            _done[u] = true;
            if (u >= 2)
            {
                int k = (u - 2) / 2;
                bool isStart = (u - 2) % 2 == 0;
                var link = links[k];
                int other = isStart ? u + 1 : u - 1;
                if ((isStart || link.BiDirectional) && !_done[other] && _dist[u] + link.Cost < _dist[other])
                {
                    _dist[other] = _dist[u] + link.Cost;
                    _prev[other] = u;
                    _viaLink[other] = true;
                }
            }
            // A link end off the walkable grid (cell -1) is only ever crossed by its link, never walked to or from.
            if (_cell[u] < 0) continue;
            for (int v = 1; v < n; v++)
            {
                if (_done[v] || _cell[v] < 0 || _d._region[_cell[u]] != _d._region[_cell[v]]) continue;
                float bound = _dist[u] + NavMeshPath.FlatDistance(_pos[u], _pos[v]);
                if (bound >= _dist[v] || bound + NavMeshPath.FlatDistance(_pos[v], _pos[1]) >= _dist[1]) continue;
                float leg = Leg(u, v);
                if (leg < 0f || _dist[u] + leg >= _dist[v]) continue;
                _dist[v] = _dist[u] + leg;
                _prev[v] = u;
                _viaLink[v] = false;
            }
        }

        if (float.IsPositiveInfinity(_dist[1]))
        {
            NearestInRegion(to, _d._region[sCell], out goal, out gCell);
            finder.FindCorners(start, sCell, goal, gCell, path._corners, out _);
            path.status = NavMeshPathStatus.PathPartial;
            return true;
        }

        _route.Clear();
        for (int c = 1; c >= 0; c = _prev[c]) _route.Add(c);
        _route.Reverse();
        path._corners.Add(_pos[0]);
        for (int i = 1; i < _route.Count; i++)
        {
            int a = _route[i - 1], b = _route[i];
            if (_viaLink[b])
            {
                path._linkStarts.Add(path._corners.Count - 1);
                path._corners.Add(_pos[b]);
                continue;
            }
            _scratch.Clear();
            finder.FindCorners(_pos[a], _cell[a], _pos[b], _cell[b], _scratch, out _);
            for (int j = 1; j < _scratch.Count; j++) path._corners.Add(_scratch[j]);
        }
        path.status = NavMeshPathStatus.PathComplete;
        return true;
    }

    private static bool AnyLinkMatters(IReadOnlyList<NavLink> links)
    {
        foreach (var l in links) if (l.StartCell >= 0 && l.EndCell >= 0) return true;
        return false;
    }

    /// <summary>Walking length between two route nodes; link-to-link legs are remembered while the links stand.</summary>
    private float Leg(int u, int v)
    {
        bool cacheable = u >= 2 && v >= 2;
        long key = ((long)_cell[u] << 32) | (uint)_cell[v];
        if (cacheable && _legCache.TryGetValue(key, out float known)) return known;
        _scratch.Clear();
        float len = _d.Finder.FindCorners(_pos[u], _cell[u], _pos[v], _cell[v], _scratch, out float l) ? l : -1f;
        if (cacheable) _legCache[key] = len;
        return len;
    }

    private void NearestInRegion(Vector3 p, int region, out Vector3 found, out int cell)
    {
        found = default;
        cell = -1;
        _d.CellOf(p, out int cx, out int cy);
        float best = float.PositiveInfinity;
        int maxRing = Math.Max(_d.Width, _d.Height) + Math.Max(Math.Abs(cx), Math.Abs(cy));
        for (int ring = 0; ring <= maxRing; ring++)
        {
            if ((ring - 1) * _d.CellSize > best) break;
            for (int oy = -ring; oy <= ring; oy++)
            {
                int y = cy + oy;
                if ((uint)y >= (uint)_d.Height) continue;
                // Only the ring's border, in the same order as a scan of the whole square.
                int step = oy == -ring || oy == ring ? 1 : 2 * ring;
                for (int ox = -ring; ox <= ring; ox += step)
                {
                    int x = cx + ox;
                    if (!_d.Walkable(x, y) || _d._region[x + y * _d.Width] != region) continue;
                    var c = _d.CellCentre(x, y);
                    float dist = NavMeshPath.FlatDistance(c, p);
                    if (dist < best) { best = dist; found = c; cell = x + y * _d.Width; }
                }
            }
        }
    }

    private void Ensure(int n)
    {
        if (_pos.Length >= n) return;
        _pos = new Vector3[n]; _cell = new int[n]; _prev = new int[n];
        _dist = new float[n]; _done = new bool[n]; _viaLink = new bool[n];
    }
}
