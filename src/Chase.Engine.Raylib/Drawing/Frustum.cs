namespace Chase.Engine.Raylib;

/// <summary>The six planes of a camera's view in the drawing frame, for skipping what it cannot see.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    /// <summary>From a row-vector view-projection matrix (clip = p × M): plane k is column 4 ± column k.</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = Norm(c4 + c1); _r = Norm(c4 - c1);
        _b = Norm(c4 + c2); _t = Norm(c4 - c2);
        _n = Norm(c4 + c3); _f = Norm(c4 - c3);
    }

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    private static bool Outside(Vector4 plane, Vector3 c, float r) => plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W < -r;

    /// <summary>False only when the sphere lies wholly outside one plane.</summary>
    public bool Sees(Vector3 centre, float radius) =>
        !(Outside(_l, centre, radius) || Outside(_r, centre, radius) || Outside(_b, centre, radius)
          || Outside(_t, centre, radius) || Outside(_n, centre, radius) || Outside(_f, centre, radius));

    /// <summary>A renderer's bounding sphere in the drawing frame.</summary>
    public static (Vector3 Centre, float Radius) SphereOf(Mesh mesh, Transform t)
    {
        var b = mesh.bounds;
        var s = t.lossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return (DrawFrame.Point(t.TransformPoint(b.center)), b.extents.Length() * scale);
    }
}
