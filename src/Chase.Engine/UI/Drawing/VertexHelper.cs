/*
 * Buffers vertices plus an index list in which each run of three indices forms one triangle.
 * Callers add vertices and then triangles over them, or use the quad methods, which append both at
 * once. CopyTo replaces the contents of the caller's lists with this data, and Clear empties the
 * buffers for another mesh.
 */
namespace Chase.Engine;

/// <summary>
/// Collects the triangles of a graphic in its own rect space (the pivot at the origin, y up). Graphics that
/// draw themselves override <see cref="Graphic.OnPopulateMesh"/> and fill one of these.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;
    public IReadOnlyList<UiVertex> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv) => _vertices.Add(new UiVertex(new Vector2(position.X, position.Y), color, uv));
    public void AddVert(UiVertex v) => _vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        // Indices count from the first vertex in the buffer, so the quad starts at the current
        // count: with 4 vertices present, the triangles are 4,5,6 and 6,7,4.
        int i = _vertices.Count;
        _vertices.Add(new UiVertex(new Vector2(min.X, min.Y), color, new Vector2(uvMin.X, uvMin.Y)));
        _vertices.Add(new UiVertex(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y)));
        _vertices.Add(new UiVertex(new Vector2(max.X, max.Y), color, new Vector2(uvMax.X, uvMax.Y)));
        _vertices.Add(new UiVertex(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y)));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>
    /// Reads only the first four elements, which must run around the outline because the triangles
    /// share the edge between the first and third.
    /// </summary>
    public void AddUIVertexQuad(UiVertex[] quad)
    {
        int i = _vertices.Count;
        for (int k = 0; k < 4; k++) _vertices.Add(quad[k]);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>
    /// UiVertex is a struct, so v is a copy and edits reach the mesh only through SetUIVertex.
    /// </summary>
    public void PopulateUIVertex(ref UiVertex v, int index) => v = _vertices[index];
    public void SetUIVertex(UiVertex v, int index) => _vertices[index] = v;

    internal void CopyTo(List<UiVertex> vertices, List<int> indices)
    {
        vertices.Clear();
        vertices.AddRange(_vertices);
        indices.Clear();
        indices.AddRange(_indices);
    }
}
