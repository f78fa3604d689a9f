namespace Chase.Engine.Raylib;

/// <summary>Uploads engine meshes and keeps them in step with their version.</summary>
internal static unsafe class GpuMeshes
{
    private sealed class Entry { public RlMesh Mesh; public int Version; public int Window = s_window; }

    /// <summary>Counts windows closed: a handle made for an earlier window's GL context names nothing in this one
    /// (shared meshes such as the primitives outlive a window).</summary>
    private static int s_window;

    private sealed record Uploaded(RlMesh Mesh, WeakReference<Mesh>? Owner);

    /// <summary>Raylib indexes with 16 bits.</summary>
    public const int MaxVertices = 65535;

    private static readonly List<Uploaded> s_all = new();

    public static bool TryGet(Mesh mesh, out RlMesh gpu)
    {
        var e = mesh.DeviceHandle as Entry;
        if (e != null && e.Window != s_window) e = null;
        if (e != null && e.Version == mesh.version) { gpu = e.Mesh; return gpu.VertexCount > 0; }
        if (e != null) Unload(e.Mesh);
        if (mesh.vertexCount == 0 || mesh.vertexCount > MaxVertices || mesh.triangles.Length == 0)
        {
            if (mesh.vertexCount > MaxVertices) Debug.LogWarning($"mesh '{mesh.name}' has {mesh.vertexCount} vertices; at most {MaxVertices} can be drawn");
            mesh.DeviceHandle = new Entry { Version = mesh.version };
            gpu = default;
            return false;
        }
        gpu = Upload(mesh.vertices, mesh.normals, mesh.uv, mesh.colors, mesh.triangles, mesh);
        mesh.DeviceHandle = new Entry { Mesh = gpu, Version = mesh.version };
        return true;
    }

    /// <summary>Uploads arrays in engine space (mirrored into the drawing frame by the model matrix).</summary>
    public static RlMesh Upload(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors, ReadOnlySpan<int> tris, Mesh? owner = null)
    {
        var m = new RlMesh { VertexCount = v.Length, TriangleCount = tris.Length / 3 };
        m.Vertices = (float*)RL.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(v.Length * 2 * sizeof(float)));
        m.Indices = (ushort*)RL.MemAlloc((uint)(tris.Length * sizeof(ushort)));
        for (int i = 0; i < v.Length; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            var nn = i < n.Length ? n[i] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            // Engine v runs up, GPU images are stored top row first.
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = 1f - t.Y;
        }
        if (colors.Length == v.Length)
        {
            m.Colors = (byte*)RL.MemAlloc((uint)(v.Length * 4));
            for (int i = 0; i < v.Length; i++)
            {
                var c = LitShader.ToRl(colors[i]);
                m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            }
        }
        // The mirror into the drawing frame reverses handedness: swap two corners to keep front faces in front.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            m.Indices[i] = (ushort)tris[i];
            m.Indices[i + 1] = (ushort)tris[i + 2];
            m.Indices[i + 2] = (ushort)tris[i + 1];
        }
        RL.UploadMesh(ref m, false);
        s_all.Add(new Uploaded(m, owner != null ? new WeakReference<Mesh>(owner) : null));
        return m;
    }

    public static void Unload(RlMesh m)
    {
        if (m.VertexCount == 0) return;
        for (int i = 0; i < s_all.Count; i++)
            if (s_all[i].Mesh.VaoId == m.VaoId) { s_all.RemoveAt(i); break; }
        RL.UnloadMesh(m);
    }

    /// <summary>Frees the GPU copies of meshes that were destroyed or collected (merged batches are freed by their owner).</summary>
    public static int Sweep()
    {
        int freed = 0;
        for (int i = s_all.Count - 1; i >= 0; i--)
        {
            var u = s_all[i];
            if (u.Owner == null) continue;
            if (u.Owner.TryGetTarget(out var mesh) && mesh.IsAlive && mesh.DeviceHandle is Entry e && e.Mesh.VaoId == u.Mesh.VaoId) continue;
            s_all.RemoveAt(i);
            RL.UnloadMesh(u.Mesh);
            if (mesh != null && mesh.DeviceHandle is Entry stale && stale.Mesh.VaoId == u.Mesh.VaoId) mesh.DeviceHandle = null;
            freed++;
        }
        return freed;
    }

    public static int Count => s_all.Count;

    public static void UnloadAll()
    {
        foreach (var u in s_all) RL.UnloadMesh(u.Mesh);
        s_all.Clear();
        s_window++;
    }
}
