namespace Chase.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public class MeshFilter : Component
{
    public Mesh? sharedMesh;
    /// <summary>A primitive by kind, used when no mesh is set (prefabs name primitives this way).</summary>
    public PrimitiveType? primitive;

    public Mesh? mesh
    {
        get => sharedMesh ??= primitive is { } p ? MeshPrimitives.Shared(p) : null;
        set { sharedMesh = value; RenderRegistry.Touch(); }
    }
}
