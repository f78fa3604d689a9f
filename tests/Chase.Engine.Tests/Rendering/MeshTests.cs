/*
 * Checks the geometry of the built-in primitives and the rules Mesh keeps when its arrays are
 * assigned. Triangles are read as triples of indices into vertices, and the cross product of the
 * two edges leaving the first corner gives the side a triangle faces. The facing, normal and
 * texture tests all build on that winding.
 */
namespace Chase.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Quad and Plane are left out because they are flat: their centre lies in their own surface,
    /// so the outward test would give 0 and fail.
    /// </summary>
    public static TheoryData<PrimitiveType> Kinds() => new() { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule, PrimitiveType.Cone };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ClosedPrimitivesFaceOutwardWithMatchingNormals(PrimitiveType kind)
    {
        var m = MeshPrimitives.Create(kind);
        var v = m.vertices;
        var n = m.normals;
        var t = m.triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.uv.Length);
        // These shapes are convex, so the way from the centre to the middle of a triangle leads
        // outward.
        var centre = m.bounds.center;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product is twice the triangle's area long, so this skips areas below 5e-7,
            // whose direction is mostly rounding error.
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > 0f, $"{kind} triangle {i / 3} faces inward");
            var avgNormal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avgNormal) > 0f, $"{kind} triangle {i / 3} disagrees with its normals");
        }
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 3);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f, 1f)]
    public void PrimitivesHaveTheUsualSizes(PrimitiveType kind, float x, float y, float z)
    {
        var size = MeshPrimitives.Create(kind).bounds.size;
        Assert.Equal(x, size.X, 2);
        Assert.Equal(y, size.Y, 2);
        Assert.Equal(z, size.Z, 2);
    }

    [Fact]
    public void PlaneFacesUp()
    {
        var m = MeshPrimitives.Create(PrimitiveType.Plane);
        var v = m.vertices;
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0f);
    }

    [Fact]
    public void MeshFromArraysComputesNormalsAndBumpsVersion()
    {
        var m = Mesh.FromArrays("tri", new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, new[] { 0, 1, 2 });
        // The edges run along +Y and then +X, and Y × X is -Z.
        Assert.All(m.normals, n => Assert.Equal(-Vector3.UnitZ, n));
        int before = m.version;
        m.vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX * 2 };
        Assert.True(m.version > before);
        Assert.Equal(2f, m.bounds.size.X);
    }

    /// <summary>
    /// In turn: a count that is not a multiple of three, an index one past the last of the three
    /// vertices, and a negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void BadTrianglesAreRefused(int[] triangles)
    {
        var m = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX } };
        Assert.Throws<ArgumentException>(() => m.triangles = triangles);
        // A refused array must leave the mesh as it was, here without triangles.
        Assert.Empty(m.triangles);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Quad)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Sphere)]
    public void TexturesAreNotMirroredSeenFromOutside(PrimitiveType kind)
    {
        // Facing a triangle from outside in the left-handed frame, u grows to the right and v upwards, so
        // (du × dv) points into the surface.
        var m = MeshPrimitives.Create(kind);
        var v = m.vertices; var uv = m.uv; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 e1 = v[t[i + 1]] - v[t[i]], e2 = v[t[i + 2]] - v[t[i]];
            Vector2 d1 = uv[t[i + 1]] - uv[t[i]], d2 = uv[t[i + 2]] - uv[t[i]];
            // Each edge equals du times its change in u plus dv times its change in v. The two
            // lines below solve that pair for du and dv, dividing by det, so triangles with no
            // area in the texture are skipped.
            float det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-9f) continue;
            var du = (e1 * d2.Y - e2 * d1.Y) / det;
            var dv = (e2 * d1.X - e1 * d2.X) / det;
            var normal = Vector3.Cross(e1, e2);
            if (normal.LengthSquared() < 1e-12f) continue; // pole slivers
            // Since du × dv works out as normal / det, the check passes just when det is negative,
            // which means the uv corners turn the opposite way to an unmirrored x-y triangle.
            Assert.True(Vector3.Dot(Vector3.Cross(du, dv), normal) < 0f, $"{kind} triangle {i / 3} maps its texture mirrored");
        }
    }
}
