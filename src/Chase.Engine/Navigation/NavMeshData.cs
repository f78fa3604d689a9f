namespace Chase.Engine;

/// <summary>
/// A baked navigation grid: walkable cells (the floor minus every blocking collider grown by the agent radius) and
/// the connected regions they form.
/// </summary>
public sealed class NavMeshData
{
    internal readonly byte[] _walk;
    internal readonly int[] _region;
    internal int _regionCount;
    private GridPathfinder? _finder;

    public Vector2 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Height { get; }
    public float FloorHeight { get; }
    public float AgentRadius { get; }

    internal NavMeshData(Vector2 origin, float cellSize, int width, int height, float floorY, float agentRadius)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Height = height;
        FloorHeight = floorY;
        AgentRadius = agentRadius;
        _walk = new byte[width * height];
        _region = new int[width * height];
    }

    internal GridPathfinder Finder => _finder ??= new GridPathfinder(this);

    public int WalkableCellCount { get { int n = 0; foreach (var w in _walk) n += w; return n; } }

    internal bool Walkable(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height && _walk[x + y * Width] != 0;

    public bool IsWalkable(Vector3 p) => CellOf(p, out int x, out int y) && _walk[x + y * Width] != 0;

    internal bool CellOf(Vector3 p, out int x, out int y)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        y = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        return (uint)x < (uint)Width && (uint)y < (uint)Height;
    }

    internal Vector3 CellCentre(int x, int y) => new(Origin.X + (x + 0.5f) * CellSize, FloorHeight, Origin.Y + (y + 0.5f) * CellSize);
    internal Vector3 CellCentre(int index) => CellCentre(index % Width, index / Width);

    /// <summary>The walkable point nearest to <paramref name="p"/> within <paramref name="maxDistance"/> (3D), if any.</summary>
    internal bool Nearest(Vector3 p, float maxDistance, out Vector3 found, out int cell)
    {
        found = default;
        cell = -1;
        float dy = MathF.Abs(p.Y - FloorHeight);
        if (dy > maxDistance || float.IsNaN(maxDistance)) return false;
        float flatMax = MathF.Sqrt(MathF.Max(maxDistance * maxDistance - dy * dy, 0f));
        var onFloor = new Vector3(p.X, FloorHeight, p.Z);
        if (CellOf(p, out int cx, out int cy) && _walk[cx + cy * Width] != 0)
        {
            found = onFloor;
            cell = cx + cy * Width;
            return true;
        }
        // An unbounded search covers the whole grid (an infinite reach would overflow to a negative ring count),
        // and starts from the grid's edge for a point far outside it, so the rings do not first cross empty space.
        int reach = float.IsFinite(flatMax) ? (int)MathF.Min(MathF.Ceiling(flatMax / CellSize) + 1f, Width + Height) : Width + Height;
        var from = onFloor;
        if (!float.IsFinite(flatMax) && ((uint)cx >= (uint)Width || (uint)cy >= (uint)Height))
        {
            cx = Math.Clamp(cx, 0, Width - 1);
            cy = Math.Clamp(cy, 0, Height - 1);
            from = CellCentre(cx, cy);
        }
        float best = float.PositiveInfinity;
        for (int ring = 0; ring <= reach; ring++)
        {
            // Nothing in a later ring can be nearer than ring·cell − one cell.
            if ((ring - 1) * CellSize > best) break;
            for (int oy = -ring; oy <= ring; oy++)
            {
                int y = cy + oy;
                if ((uint)y >= (uint)Height) continue;
                // Only the ring's border: whole first and last rows, the two end cells of the rows between.
                int step = oy == -ring || oy == ring ? 1 : 2 * ring;
                for (int ox = -ring; ox <= ring; ox += step)
                {
                    int x = cx + ox;
                    if (!Walkable(x, y)) continue;
                    // Nearest point of that cell's square.
                    float minX = Origin.X + x * CellSize, minZ = Origin.Y + y * CellSize;
                    var q = new Vector3(Math.Clamp(p.X, minX, minX + CellSize), FloorHeight, Math.Clamp(p.Z, minZ, minZ + CellSize));
                    float d = NavMeshPath.FlatDistance(q, from);
                    if (d < best) { best = d; found = q; cell = x + y * Width; }
                }
            }
        }
        return cell >= 0 && best <= flatMax;
    }

    /// <summary>Bakes the grid from the colliders of the current world's physics.</summary>
    public static NavMeshData Bake(NavMeshBuildSettings s)
    {
        float cs = MathF.Max(s.cellSize, 0.005f);
        int w = Math.Clamp((int)MathF.Ceiling(MathF.Abs(s.size.X) / cs), 1, 4096);
        int h = Math.Clamp((int)MathF.Ceiling(MathF.Abs(s.size.Z) / cs), 1, 4096);
        var origin = new Vector2(s.center.X - w * cs / 2f, s.center.Z - h * cs / 2f);
        var data = new NavMeshData(origin, cs, w, h, s.center.Y, s.agentRadius);
        var physics = PhysicsWorld.For(World.Current);
        var min = origin;
        var max = origin + new Vector2(w * cs, h * cs);
        var cols = new List<Collider>();

        if (s.floorLayers == 0) Array.Fill(data._walk, (byte)1);
        else
        {
            physics.CollectSolids(min, max, s.center.Y - 0.5f, s.center.Y + 0.05f, s.floorLayers, cols);
            foreach (var c in cols) Stamp(data, c._shape, 0f, 1);
            // The edge of the floor is as much an obstacle as a wall.
            var edge = new List<int>();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (data._walk[x + y * w] == 0 && (data.Walkable(x + 1, y) || data.Walkable(x - 1, y) || data.Walkable(x, y + 1) || data.Walkable(x, y - 1)))
                        edge.Add(x + y * w);
            foreach (var e in edge)
            {
                var c = data.CellCentre(e);
                Stamp(data, Shape.Box(new Vector2(c.X, c.Z), Vector2.UnitX, cs / 2f, cs / 2f, 0, 0), s.agentRadius, 0);
            }
        }

        cols.Clear();
        physics.CollectSolids(min, max, s.center.Y + 0.05f, s.center.Y + MathF.Max(s.agentHeight, 0.1f), s.blockingLayers, cols);
        foreach (var c in cols)
            if (c.attachedRigidbody == null) Stamp(data, c._shape, s.agentRadius, 0);
        data.FindRegions();
        return data;
    }

    /// <summary>Sets every cell whose centre lies within <paramref name="grow"/> of the shape (strictly, for growth).</summary>
    private static void Stamp(NavMeshData d, in Shape shape, float grow, byte value)
    {
        float cs = d.CellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((shape.Min.X - grow - d.Origin.X) / cs));
        int y0 = Math.Max(0, (int)MathF.Floor((shape.Min.Y - grow - d.Origin.Y) / cs));
        int x1 = Math.Min(d.Width - 1, (int)MathF.Floor((shape.Max.X + grow - d.Origin.X) / cs));
        int y1 = Math.Min(d.Height - 1, (int)MathF.Floor((shape.Max.Y + grow - d.Origin.Y) / cs));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(d.Origin.X + (x + 0.5f) * cs, d.Origin.Y + (y + 0.5f) * cs);
                float dist = ShapeMath.DistanceXZ(p, shape);
                if (grow > 0f ? dist < grow : dist <= 0f) d._walk[x + y * d.Width] = value;
            }
    }

    /// <summary>Numbers the 4-connected walkable regions (diagonal steps need both sides free, so they agree).</summary>
    private void FindRegions()
    {
        Array.Fill(_region, -1);
        var stack = new Stack<int>();
        int id = 0;
        for (int i = 0; i < _walk.Length; i++)
        {
            if (_walk[i] == 0 || _region[i] >= 0) continue;
            _region[i] = id;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int x = c % Width, y = c / Width;
                Visit(x + 1, y); Visit(x - 1, y); Visit(x, y + 1); Visit(x, y - 1);
            }
            id++;
        }
        _regionCount = id;

        void Visit(int x, int y)
        {
            if (!Walkable(x, y)) return;
            int n = x + y * Width;
            if (_region[n] >= 0) return;
            _region[n] = id;
            stack.Push(n);
        }
    }
}
