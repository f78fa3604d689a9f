namespace Chase.Engine.Raylib;

/// <summary>
/// The engine is left-handed (Z forward) and the GPU frame right-handed: drawing mirrors Z. Points, directions
/// and model matrices go through here; the mirror flips triangle winding, which mesh upload undoes.
/// </summary>
internal static class DrawFrame
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Engine object-to-world (row vectors) to object-to-drawing-frame (row vectors).</summary>
    public static Matrix4x4 Model(Matrix4x4 engineLocalToWorld) => engineLocalToWorld * Mirror;

    /// <summary>The camera's view matrix in the drawing frame (right-handed look-at).</summary>
    public static Matrix4x4 View(Camera cam)
    {
        var t = cam.transform;
        var eye = Point(t.position);
        return Matrix4x4.CreateLookAt(eye, eye + Point(t.forward), Point(t.up));
    }

    /// <summary>OpenGL-style projection (depth -1..1) as a row-vector matrix.</summary>
    public static Matrix4x4 Projection(Camera cam, float aspect)
    {
        float n = MathF.Max(cam.nearClipPlane, 1e-3f), f = MathF.Max(cam.farClipPlane, n + 1e-3f);
        if (cam.orthographic)
        {
            float h = cam.orthographicSize, w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }
}
