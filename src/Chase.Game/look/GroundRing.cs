namespace Chase.Game;

/// <summary>Flat ring meshes lying on the ground (y = 0), whole or as an arc that fills clockwise from the top.</summary>
public static class GroundRing
{
    public const int Segments = 48;

    /// <summary>Fills <paramref name="mesh"/> with the part <paramref name="fraction"/> (0 to 1) of a ring between the
    /// two radii and returns it.</summary>
    public static Mesh Fill(Mesh mesh, float inner, float outer, float fraction)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Segments * Mathf.Clamp01(fraction)));
        var v = new Vector3[(steps + 1) * 2];
        var n = new Vector3[v.Length];
        var tri = new int[steps * 6];
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI / 2f - MathF.Tau * Mathf.Clamp01(fraction) * i / steps;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            v[i * 2] = d * inner;
            v[i * 2 + 1] = d * outer;
            n[i * 2] = n[i * 2 + 1] = Vector3.UnitY;
        }
        for (int i = 0; i < steps; i++)
        {
            int k = i * 2, t = i * 6;
            tri[t] = k; tri[t + 1] = k + 1; tri[t + 2] = k + 3;
            tri[t + 3] = k; tri[t + 4] = k + 3; tri[t + 5] = k + 2;
        }
        if (fraction <= 0f) { mesh.Clear(); return mesh; }
        mesh.Clear();
        mesh.vertices = v;
        mesh.normals = n;
        mesh.triangles = tri;
        mesh.RecalculateBounds();
        return mesh;
    }
}
