/*
 * Turns a local centre and radius into a world-space circle flagged as a ball, calling
 * ShapeChanged whenever either is set.
 */
namespace Chase.Engine;

/// <summary>A ball: triggers around characters and objects, projectiles.</summary>
public class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override Shape ComputeShape()
    {
        var t = transform;
        var c = t.TransformPoint(_center);
        // The absolute value keeps the radius from going negative when _radius is.
        float r = MathF.Abs(_radius) * MaxAbs(t.lossyScale);
        return Shape.Circle(new Vector2(c.X, c.Z), r, c.Y - r, c.Y + r, ball: true);
    }
}
