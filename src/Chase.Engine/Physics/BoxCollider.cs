/*
 * Turns a local centre and size into a rotated world box; edits mark the shape for recomputation.
 */
namespace Chase.Engine;

/// <summary>A box: walls, floors, doors, trigger areas.</summary>
public class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override Shape ComputeShape()
    {
        var t = transform;
        // Mirrored scales must not give negative extents: size 2 at scale -3 gives 3.
        Vector3 half = Vector3.Abs(_size * t.lossyScale) * 0.5f;
        return Shape.FromBox(t.TransformPoint(_center), t.rotation, half);
    }
}
