namespace Chase.Engine.Raylib;

/// <summary>
/// Merges static mesh renderers that share a layer and a look into one world-space mesh each, so a map of
/// walls costs a handful of draw calls. A look with many vertices is cut into a few parts by area, so a camera that
/// sees part of the map skips the rest (on the software renderer every vertex costs the main thread). Rebuilt
/// when the set of static renderers changes.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    internal readonly record struct Key(int Layer, string Shader, Color Color, Texture? Texture, Vector2 UvScale, Vector2 UvOffset);

    internal sealed class Batch
    {
        public required Key Key;
        public required Material Material;
        public readonly List<RlMesh> Meshes = new();
        /// <summary>Highest point of the batch (world Y).</summary>
        public float Top = float.MinValue;
        /// <summary>Bounding sphere in the drawing frame, for culling.</summary>
        public Vector3 Centre;
        public float Radius = float.PositiveInfinity;
    }

    /// <summary>Looks with more vertices than this are cut into parts by area.</summary>
    internal const int SplitVertices = 2000;
    /// <summary>Parts per side of the static set's area.</summary>
    internal const int Parts = 4;

    private readonly List<Batch> _batches = new();
    private readonly HashSet<Renderer> _merged = new(ReferenceEqualityComparer.Instance);
    private List<Renderer> _lastSet = new();
    private int _seenVersion = -1;

    public IReadOnlyList<Batch> Batches => _batches;
    /// <summary>Counts rebuilds, so a picture kept of the batches knows when it is out of date.</summary>
    public int Builds { get; private set; }
    public int MergedCount => _merged.Count;

    public bool IsMerged(Renderer r) => _merged.Contains(r);

    public void Refresh(RenderRegistry reg)
    {
        if (RenderRegistry.Version == _seenVersion) return;
        _seenVersion = RenderRegistry.Version;
        var set = new List<Renderer>();
        foreach (var r in reg.Renderers)
            if (r is MeshRenderer { isStatic: true } mr && mr.enabled && mr.Mesh != null && mr.sharedMaterial != null && !mr.sharedMaterial.IsTransparent)
                set.Add(r);
        if (set.Count == _lastSet.Count && set.SequenceEqual(_lastSet, ReferenceEqualityComparer.Instance)) return;
        _lastSet = set;
        Rebuild(set);
    }

    private void Rebuild(List<Renderer> set)
    {
        Clear();
        Builds++;
        var groups = new Dictionary<Key, List<MeshRenderer>>();
        foreach (MeshRenderer r in set)
        {
            var m = r.sharedMaterial!;
            var key = new Key(r.gameObject.layer, m.shader, m.color, m.mainTexture, m.mainTextureScale, m.mainTextureOffset);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var area = AreaOf(set);
        foreach (var (key, all) in groups)
        {
            if (all.Count < 2) continue; // one object gains nothing from merging
            foreach (var list in Split(all, area))
                if (list.Count > 0) _batches.Add(Merge(key, list));
        }
        // Tall things first and the floor layers from the top down, so the depth test skips the ground they cover:
        // the software renderer pays for every shaded pixel.
        _batches.Sort((a, b) => b.Top.CompareTo(a.Top));
    }

    /// <summary>The XZ rectangle of the renderers' positions (min x, min z, max x, max z).</summary>
    private static Vector4 AreaOf(List<Renderer> set)
    {
        var a = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var r in set)
        {
            var p = r.transform.position;
            a = new Vector4(MathF.Min(a.X, p.X), MathF.Min(a.Y, p.Z), MathF.Max(a.Z, p.X), MathF.Max(a.W, p.Z));
        }
        return a;
    }

    /// <summary>The renderers of one look, in parts by position when they carry many vertices.</summary>
    internal static IEnumerable<List<MeshRenderer>> Split(List<MeshRenderer> list, Vector4 area)
    {
        int vertices = 0;
        foreach (var r in list) vertices += r.Mesh!.vertexCount;
        if (vertices <= SplitVertices) { yield return list; yield break; }
        var parts = new List<MeshRenderer>[Parts * Parts];
        for (int i = 0; i < parts.Length; i++) parts[i] = new List<MeshRenderer>();
        float w = MathF.Max(area.Z - area.X, 1e-3f), d = MathF.Max(area.W - area.Y, 1e-3f);
        foreach (var r in list)
        {
            var p = r.transform.position;
            int cx = Math.Clamp((int)((p.X - area.X) / w * Parts), 0, Parts - 1);
            int cz = Math.Clamp((int)((p.Z - area.Y) / d * Parts), 0, Parts - 1);
            parts[cz * Parts + cx].Add(r);
        }
        foreach (var part in parts) yield return part;
    }

    private Batch Merge(Key key, List<MeshRenderer> list)
    {
        var batch = new Batch { Key = key, Material = list[0].sharedMaterial! };
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        foreach (var r in list)
        {
            var mesh = r.Mesh!;
            if (mesh.vertexCount > GpuMeshes.MaxVertices) continue;
            if (v.Count + mesh.vertexCount > GpuMeshes.MaxVertices) Flush(batch, v, n, uv, tri);
            var m = r.transform.localToWorldMatrix;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            int baseIndex = v.Count;
            var mv = mesh.vertices; var mn = mesh.normals; var muv = mesh.uv;
            for (int i = 0; i < mv.Length; i++)
            {
                var wv = Vector3.Transform(mv[i], m);
                lo = Vector3.Min(lo, wv);
                hi = Vector3.Max(hi, wv);
                v.Add(wv);
                n.Add(Vector3.Normalize(Vector3.TransformNormal(i < mn.Length ? mn[i] : Vector3.UnitY, nm)));
                uv.Add(i < muv.Length ? muv[i] : Vector2.Zero);
            }
            foreach (int t in mesh.triangles) tri.Add(baseIndex + t);
            _merged.Add(r);
        }
        Flush(batch, v, n, uv, tri);
        if (hi.X >= lo.X)
        {
            batch.Top = hi.Y;
            batch.Centre = DrawFrame.Point((lo + hi) * 0.5f);
            batch.Radius = (hi - lo).Length() * 0.5f;
        }
        return batch;
    }

    private static void Flush(Batch b, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> tri)
    {
        if (v.Count == 0) return;
        b.Meshes.Add(GpuMeshes.Upload(v.ToArray(), n.ToArray(), uv.ToArray(), ReadOnlySpan<Color>.Empty, tri.ToArray()));
        v.Clear(); n.Clear(); uv.Clear(); tri.Clear();
    }

    private void Clear()
    {
        foreach (var b in _batches) foreach (var m in b.Meshes) GpuMeshes.Unload(m);
        _batches.Clear();
        _merged.Clear();
    }

    public void Dispose() => Clear();
}
