/*
 * Holds vertex arrays and triangle indices, and keeps the version and bounds in step with them.
 * The array setters replace a whole array and end in Changed, which bumps the version and
 * recomputes the bounds. Arrays are stored and handed out without copying, so after writing to an
 * element, assign the array again to make the change known. Set the vertices before the triangles,
 * because indices are checked against the current vertex count.
 */
namespace Chase.Engine;

/// <summary>
/// Triangles with per-vertex normals and texture coordinates. The backend uploads a mesh once and again
/// whenever <see cref="version"/> changes.
/// </summary>
public sealed class Mesh : EngineObject
{
    private string _name = "Mesh";
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public override string name { get => _name; set => _name = value ?? ""; }
    /// <summary>Bumped by every change; the backend compares it with what it uploaded.</summary>
    public int version { get; private set; }
    /// <summary>The backend's uploaded copy.</summary>
    [NonSerialized] public object? DeviceHandle;

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[] colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Changed(); } }
    public int[] triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            // Both checks run before the field is assigned, so a rejected array leaves the mesh as
            // it was.
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
            // As an unsigned number -1 becomes 4294967295, so one comparison catches negative and
            // too large indices alike.
            foreach (int i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            Changed();
        }
    }

    public int vertexCount => _vertices.Length;
    public Bounds bounds { get; private set; }

    public void Clear()
    {
        // The triangles are emptied along with the vertices, so the mesh can be refilled with
        // fewer vertices and keep no old index past their end.
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        Changed();
    }

    /// <summary>A mesh from vertex arrays; missing normals are computed, missing UVs are zero.</summary>
    public static Mesh FromArrays(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        var m = new Mesh { name = name };
        // Must come before the triangles, whose setter checks each index against this array.
        m._vertices = vertices;
        m.triangles = triangles;
        // Normals of the wrong length count as missing and are computed instead.
        if (normals != null && normals.Length == vertices.Length) m._normals = normals;
        else m.RecalculateNormals();
        m._uv = uv != null && uv.Length == vertices.Length ? uv : new Vector2[vertices.Length];
        m.Changed();
        return m;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' faces.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // The cross product is twice as long as the triangle's area, so adding it unnormalised
            // gives larger faces more weight.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        // A vertex in no triangle, or whose faces cancel out, has a sum near zero that can't be
        // normalised, so it points up.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        // Bounds takes centre and size: x from 1 to 5 gives centre 3 and size 4.
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    private void Changed()
    {
        version++;
        RecalculateBounds();
    }
}
