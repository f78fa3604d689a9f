namespace Chase.Engine;

/// <summary>
/// A capsule: characters. Upright (direction 1, the default) it is a circle with the capsule's height range; lying
/// along X (0) or Z (2) it is treated as the box around it.
/// </summary>
public class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    /// <summary>The axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    internal override Shape ComputeShape()
    {
        var t = transform;
        var c = t.TransformPoint(_center);
        var scale = Vector3.Abs(t.lossyScale);
        if (_direction == 1)
        {
            float r = MathF.Abs(_radius) * MathF.Max(scale.X, scale.Z);
            float half = MathF.Max(MathF.Abs(_height) * scale.Y * 0.5f, r);
            return Shape.Circle(new Vector2(c.X, c.Z), r, c.Y - half, c.Y + half, ball: false);
        }
        float rr = MathF.Abs(_radius);
        float len = MathF.Max(MathF.Abs(_height) * 0.5f, rr);
        var local = _direction == 0 ? new Vector3(len, rr, rr) : new Vector3(rr, rr, len);
        return Shape.FromBox(c, t.rotation, local * scale);
    }
}
