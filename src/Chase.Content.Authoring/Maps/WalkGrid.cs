using System.Numerics;

namespace Chase.Content.Authoring.Maps;

/// <summary>
/// The walkable area of a map as the navigation sees it: a fine grid of samples over the floor, free where a
/// character of <see cref="AgentRadius"/> fits beside every blocking cell, joined by the jump links.
/// The compiler uses it to prove that every anchor can be reached from every other.
/// </summary>
public sealed class WalkGrid
{
    public const float AgentRadius = 0.1f;
    public const int SamplesPerCell = 5;

    private readonly MapGrid _grid;
    private readonly bool[,] _free;
    private readonly int[,] _region;
    public int SamplesX { get; }
    public int SamplesZ { get; }
    public float Step { get; }

    public WalkGrid(MapGrid grid, Func<int, int, bool> blocked, IEnumerable<(Vector3 A, Vector3 B)> links)
    {
        _grid = grid;
        Step = grid.Cell / SamplesPerCell;
        SamplesX = grid.Width * SamplesPerCell;
        SamplesZ = grid.Height * SamplesPerCell;
        _free = new bool[SamplesX, SamplesZ];
        for (int i = 0; i < SamplesX; i++)
            for (int j = 0; j < SamplesZ; j++)
                _free[i, j] = IsClear(SamplePoint(i, j), blocked);

        _region = new int[SamplesX, SamplesZ];
        var linkList = links.Select(l => (Sample(l.A), Sample(l.B))).ToList();
        int next = 0;
        for (int i = 0; i < SamplesX; i++)
            for (int j = 0; j < SamplesZ; j++)
                if (_free[i, j] && _region[i, j] == 0) Flood(i, j, ++next);
        // Links merge the regions at their two ends.
        bool merged = true;
        while (merged)
        {
            merged = false;
            foreach (var (a, b) in linkList)
            {
                if (a is not (int ai, int aj) || b is not (int bi, int bj)) continue;
                int ra = _region[ai, aj], rb = _region[bi, bj];
                if (ra == 0 || rb == 0 || ra == rb) continue;
                Relabel(rb, ra);
                merged = true;
            }
        }
    }

    /// <summary>World point of sample (i, j); sample rows run south to north here.</summary>
    public Vector3 SamplePoint(int i, int j) =>
        new((i + 0.5f) * Step - _grid.SizeX / 2f, 0f, (j + 0.5f) * Step - _grid.SizeZ / 2f);

    public (int, int)? Sample(Vector3 p)
    {
        int i = (int)MathF.Floor((p.X + _grid.SizeX / 2f) / Step), j = (int)MathF.Floor((p.Z + _grid.SizeZ / 2f) / Step);
        if (i < 0 || j < 0 || i >= SamplesX || j >= SamplesZ) return null;
        return (i, j);
    }

    public bool IsWalkable(Vector3 p) => Sample(p) is (int i, int j) && _free[i, j];

    /// <summary>The connected walkable region of a point (jump links included), or 0 when it is not walkable.</summary>
    public int RegionOf(Vector3 p) => Sample(p) is (int i, int j) ? _region[i, j] : 0;

    public bool Connected(Vector3 a, Vector3 b) => RegionOf(a) != 0 && RegionOf(a) == RegionOf(b);

    public int FreeSamples
    {
        get
        {
            int n = 0;
            foreach (bool f in _free) if (f) n++;
            return n;
        }
    }

    private bool IsClear(Vector3 p, Func<int, int, bool> blocked)
    {
        float s = _grid.Cell;
        int c0 = (int)MathF.Floor((p.X - AgentRadius + _grid.SizeX / 2f) / s), c1 = (int)MathF.Floor((p.X + AgentRadius + _grid.SizeX / 2f) / s);
        int r0 = (int)MathF.Floor((_grid.SizeZ / 2f - p.Z - AgentRadius) / s), r1 = (int)MathF.Floor((_grid.SizeZ / 2f - p.Z + AgentRadius) / s);
        for (int c = c0; c <= c1; c++)
            for (int r = r0; r <= r1; r++)
            {
                if (!_grid.InBounds(c, r)) return false;
                if (!blocked(c, r)) continue;
                // Distance from the point to the cell's square.
                var centre = _grid.CellCentre(c, r);
                float dx = MathF.Max(MathF.Abs(p.X - centre.X) - s / 2f, 0f), dz = MathF.Max(MathF.Abs(p.Z - centre.Z) - s / 2f, 0f);
                if (dx * dx + dz * dz < AgentRadius * AgentRadius) return false;
            }
        return true;
    }

    private void Flood(int si, int sj, int label)
    {
        var stack = new Stack<(int, int)>();
        stack.Push((si, sj));
        _region[si, sj] = label;
        while (stack.Count > 0)
        {
            var (i, j) = stack.Pop();
            foreach (var (di, dj) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int x = i + di, y = j + dj;
                if (x < 0 || y < 0 || x >= SamplesX || y >= SamplesZ || !_free[x, y] || _region[x, y] != 0) continue;
                _region[x, y] = label;
                stack.Push((x, y));
            }
        }
    }

    private void Relabel(int from, int to)
    {
        for (int i = 0; i < SamplesX; i++)
            for (int j = 0; j < SamplesZ; j++)
                if (_region[i, j] == from) _region[i, j] = to;
    }
}
