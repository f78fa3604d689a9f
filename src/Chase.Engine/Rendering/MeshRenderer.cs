namespace Chase.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? _filter;

    public Mesh? Mesh
    {
        get
        {
            if (_filter == null || !_filter.IsAlive || _filter.gameObject != gameObject) _filter = GetComponent<MeshFilter>();
            return _filter?.mesh;
        }
    }
}
