/*
 * Builds the primitive meshes in code. Each shape method fills a Builder with positions, normals
 * and UVs, joins them into triangles, and Build passes the lists to Mesh.FromArrays. Shared calls
 * Create the first time a kind is asked for and then returns that same mesh, while Create makes a
 * new one on each call. Vertices are repeated wherever normals or UVs must differ at one position,
 * as at hard edges and along the seam where a texture wraps round.
 */
namespace Chase.Engine;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad, Cone }

/// <summary>
/// Generated meshes with normals and UVs. Sizes follow the usual unit primitives: a 1-unit cube, sphere of
/// radius 0.5, cylinder and capsule 2 high with radius 0.5, a 10×10 plane facing up, a 1×1 quad facing -Z,
/// and a cone 1 high with base radius 0.5 standing on its base. Triangles wind so that
/// cross(b - a, c - a) points outward.
/// </summary>
public static class MeshPrimitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> s_shared = new();

    /// <summary>One shared mesh per kind; never modify it (make your own with <see cref="Create"/>).</summary>
    public static Mesh Shared(PrimitiveType type)
    {
        // The lock spans both lookup and creation, so two threads asking for a new kind get the
        // same mesh.
        lock (s_shared)
        {
            if (!s_shared.TryGetValue(type, out var m)) s_shared[type] = m = Create(type);
            return m;
        }
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f, 16, 12),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 16),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 16, 5),
        PrimitiveType.Plane => Plane(10f, 10f, 10),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cone => Cone(0.5f, 1f, 16),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// Each face has four vertices of its own, 24 in all, because a corner needs a different normal
    /// for each of its three faces.
    /// </summary>
    public static Mesh Cube(Vector3 size)
    {
        var b = new Builder("Cube");
        var h = size * 0.5f;
        // Each face: normal, and two axes u, v with u × v = normal.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            int i = b.Count;
            // The products are per component: size (2, 4, 6) gives h = (1, 2, 3), so the +X face
            // has its centre at (1, 0, 0), du = (0, 0, -3) and dv = (0, 2, 0).
            Vector3 c = n * h, du = u * h, dv = v * h;
            // In a left-handed frame -u is to the right for someone facing the face: u runs from c + du.
            b.Add(c - du - dv, n, new Vector2(1, 0));
            b.Add(c + du - dv, n, new Vector2(0, 0));
            b.Add(c + du + dv, n, new Vector2(0, 1));
            b.Add(c - du + dv, n, new Vector2(1, 1));
            b.Quad(i, i + 1, i + 2, i + 3);
        }
        return b.Build();
    }

    /// <summary>
    /// Makes (slices + 1) × (stacks + 1) vertices, 17 × 13 = 221 for the shared sphere. The last
    /// column repeats the first one's positions with U = 1 instead of 0; joining back to column 0
    /// would squeeze the whole texture into the last slice. Both counts must be at least 1.
    /// </summary>
    public static Mesh Sphere(float radius, int slices, int stacks)
    {
        var b = new Builder("Sphere");
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks; // 0 at the top
            for (int i = 0; i <= slices; i++)
            {
                float theta = MathF.Tau * i / slices;
                // The vector has length 1, so it serves as the normal and, times the radius, as
                // the position.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n, new Vector2((float)i / slices, 1f - (float)s / stacks));
            }
        }
        b.Grid(slices, stacks, 0);
        return b.Build();
    }

    public static Mesh Cylinder(float radius, float height, int slices)
    {
        var b = new Builder("Cylinder");
        float h = height * 0.5f;
        int side = b.Count;
        // The top row comes first because Grid expects row 0 on top; the other order would turn
        // the side inside out.
        for (int row = 0; row <= 1; row++)
            for (int i = 0; i <= slices; i++)
            {
                float a = MathF.Tau * i / slices;
                var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                b.Add(n * radius + new Vector3(0, row == 0 ? h : -h, 0), n, new Vector2((float)i / slices, 1 - row));
            }
        b.Grid(slices, 1, side);
        // The discs add rim vertices of their own, since the caps need vertical normals where the
        // side has horizontal ones.
        b.Disc(radius, h, slices, true);
        b.Disc(radius, -h, slices, false);
        return b.Build();
    }

    public static Mesh Capsule(float radius, float height, int slices, int capStacks)
    {
        var b = new Builder("Capsule");
        // Distance from the middle to each hemisphere's centre: height 2 and radius 0.5 give 0.5.
        // A height below twice the radius gives 0, which leaves a plain sphere.
        float half = MathF.Max(height * 0.5f - radius, 0f);
        // Counts bands between vertex rows: 5 cap stacks give 11 bands and 12 rows, the middle
        // band being the straight body.
        int rows = capStacks * 2 + 1;
        for (int s = 0; s <= rows; s++)
        {
            // Top cap rows 0..capStacks, bottom cap rows capStacks+1..rows: two hemispheres split by the body.
            bool top = s <= capStacks;
            // The angle reaches a quarter turn at the last top row and starts there again at the
            // first bottom row, so rows 5 and 6 are the same ring at different heights.
            float phi = top ? MathF.PI * 0.5f * s / capStacks : MathF.PI * 0.5f + MathF.PI * 0.5f * (s - capStacks - 1) / capStacks;
            float yOff = top ? half : -half;
            for (int i = 0; i <= slices; i++)
            {
                float theta = MathF.Tau * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, yOff, 0);
                // V follows height, not row, so the body gets its fair share of texture: with
                // height 2, the ring at Y = 0.5 gets (0.5 + 1) / 2 = 0.75.
                b.Add(p, n, new Vector2((float)i / slices, (p.Y + height * 0.5f) / MathF.Max(height, 1e-4f)));
            }
        }
        b.Grid(slices, rows, 0);
        return b.Build();
    }

    public static Mesh Plane(float width, float depth, int cells)
    {
        var b = new Builder("Plane");
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                // Without the casts the integer division would give 0 for every x below cells.
                float u = (float)x / cells, v = (float)z / cells;
                // Rows run from far (+Z) to near so the shared grid winding faces up.
                b.Add(new Vector3((u - 0.5f) * width, 0f, (0.5f - v) * depth), Vector3.UnitY, new Vector2(u, 1 - v));
            }
        b.Grid(cells, cells, 0);
        return b.Build();
    }

    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        // The corners run clockwise as seen from -Z, which makes the winding agree with the
        // normal.
        b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.Quad(0, 1, 2, 3);
        return b.Build();
    }

    public static Mesh Cone(float radius, float height, int slices)
    {
        var b = new Builder("Cone");
        // The side's normal rises by radius / height for each unit outward, 0.5 for the shared
        // cone, so height must not be zero.
        float slope = radius / height;
        for (int i = 0; i < slices; i++)
        {
            // Each slice has its own tip vertex with the normal of its middle angle; a single
            // shared tip could hold only one direction.
            float a0 = MathF.Tau * i / slices, a1 = MathF.Tau * (i + 1) / slices, am = (a0 + a1) * 0.5f;
            Vector3 N(float a) => Vector3.Normalize(new Vector3(MathF.Cos(a), slope, MathF.Sin(a)));
            int k = b.Count;
            b.Add(new Vector3(0, height, 0), N(am), new Vector2(0.5f, 1));
            // The a1 corner comes before the a0 corner so that the triangle faces outward.
            b.Add(new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius), N(a1), new Vector2((float)(i + 1) / slices, 0));
            b.Add(new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius), N(a0), new Vector2((float)i / slices, 0));
            b.Tri(k, k + 1, k + 2);
        }
        // The base lies at Y = 0, so the cone stands on its origin, whereas the cylinder is
        // centred on it.
        b.Disc(radius, 0f, slices, false);
        return b.Build();
    }

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _v.Count;
        /// <summary>
        /// Adding to all three lists together keeps their lengths equal; FromArrays replaces
        /// normals or UVs whose length differs from the vertices'.
        /// </summary>
        public void Add(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); }
        public void Tri(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }
        /// <summary>a→b→c→d going round the face clockwise as seen from outside (left-handed frame).</summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        /// <summary>Rows of (cols + 1) vertices, row 0 on top, columns going round counter-clockwise from above.</summary>
        public void Grid(int cols, int rows, int start)
        {
            int w = cols + 1;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    // Rows lie w apart: with 16 columns and start 0, row 1, column 2 gives a = 19,
                    // bb = 20, cc = 37 and d = 36.
                    int a = start + r * w + c, bb = a + 1, cc = a + w + 1, d = a + w;
                    Tri(a, bb, cc);
                    Tri(a, cc, d);
                }
        }

        public void Disc(float radius, float y, int slices, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            // Taken before the centre is added, so it is that vertex's index, and rim vertex i
            // follows at centre + 1 + i.
            int centre = Count;
            Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= slices; i++)
            {
                float a = MathF.Tau * i / slices;
                Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            // The rim's end repeats its start, so the last triangle needs no wrap to index 0.
            // Swapping the two rim corners turns the disc to face up or down.
            for (int i = 0; i < slices; i++)
                if (up) Tri(centre, centre + 2 + i, centre + 1 + i);
                else Tri(centre, centre + 1 + i, centre + 2 + i);
        }

        public Mesh Build() => Mesh.FromArrays(name, _v.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray());
    }
}
