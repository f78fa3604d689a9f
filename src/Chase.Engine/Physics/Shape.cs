namespace Chase.Engine;

/// <summary>
/// A collider as the physics layer sees it: a circle or an oriented rectangle on the XZ plane (X, Z → Vector2 X, Y)
/// with a height range. Boxes keep their axes: U is the box's local X on the ground, V = perp(U) its local Z.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    /// <summary>A circle that is a ball rather than an upright cylinder (ray casts treat it as a sphere).</summary>
    public bool Ball;
    public Vector2 C;
    public Vector2 U;
    /// <summary>Box half extents along U and V; for a circle Hx is the radius.</summary>
    public float Hx, Hz;
    public float YMin, YMax;
    public Vector2 Min, Max;

    public readonly Vector2 V => new(-U.Y, U.X);
    public readonly float Radius => Hx;
    public readonly float YMid => (YMin + YMax) * 0.5f;

    public static Shape Circle(Vector2 c, float r, float yMin, float yMax, bool ball)
    {
        var s = new Shape { Kind = ShapeKind.Circle, Ball = ball, C = c, U = Vector2.UnitX, Hx = r, Hz = r, YMin = yMin, YMax = yMax };
        s.Min = c - new Vector2(r);
        s.Max = c + new Vector2(r);
        return s;
    }

    public static Shape Box(Vector2 c, Vector2 u, float hx, float hz, float yMin, float yMax)
    {
        var s = new Shape { Kind = ShapeKind.Box, C = c, U = u, Hx = hx, Hz = hz, YMin = yMin, YMax = yMax };
        var v = s.V;
        float ex = MathF.Abs(u.X) * hx + MathF.Abs(v.X) * hz;
        float ez = MathF.Abs(u.Y) * hx + MathF.Abs(v.Y) * hz;
        s.Min = c - new Vector2(ex, ez);
        s.Max = c + new Vector2(ex, ez);
        return s;
    }

    /// <summary>A box of a world pose: the footprint is the rectangle around the projected box, exact for turns about Y.</summary>
    public static Shape FromBox(Vector3 centre, Quaternion rotation, Vector3 half)
    {
        Vector3 ax = Vector3.Transform(Vector3.UnitX, rotation) * half.X;
        Vector3 ay = Vector3.Transform(Vector3.UnitY, rotation) * half.Y;
        Vector3 az = Vector3.Transform(Vector3.UnitZ, rotation) * half.Z;
        Vector2 u = new(ax.X, ax.Z);
        if (u.LengthSquared() < 1e-8f) u = new Vector2(az.Z, -az.X); // box stood on its side: use its Z axis
        if (u.LengthSquared() < 1e-8f) u = Vector2.UnitX;
        u = Vector2.Normalize(u);
        var v = new Vector2(-u.Y, u.X);
        float hx = Proj(ax, u) + Proj(ay, u) + Proj(az, u);
        float hz = Proj(ax, v) + Proj(ay, v) + Proj(az, v);
        float hy = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
        return Box(new Vector2(centre.X, centre.Z), u, hx, hz, centre.Y - hy, centre.Y + hy);
    }

    private static float Proj(Vector3 a, Vector2 axis) => MathF.Abs(a.X * axis.X + a.Z * axis.Y);

    public readonly Vector2 ToLocal(Vector2 p)
    {
        var d = p - C;
        return new Vector2(Vector2.Dot(d, U), Vector2.Dot(d, V));
    }

    public readonly Vector2 ToWorldDir(Vector2 l) => U * l.X + V * l.Y;

    /// <summary>Height ranges overlap by more than <paramref name="skin"/> (resting on a floor is not touching it).</summary>
    public readonly bool HeightOverlaps(float yMin, float yMax, float skin) => yMin < YMax - skin && YMin < yMax - skin;

    public readonly bool AabbOverlaps(Vector2 min, Vector2 max) =>
        min.X <= Max.X && max.X >= Min.X && min.Y <= Max.Y && max.Y >= Min.Y;

    public readonly bool ContainsXZ(Vector2 p)
    {
        if (Kind == ShapeKind.Circle) return Vector2.DistanceSquared(p, C) <= Hx * Hx;
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= Hx && MathF.Abs(l.Y) <= Hz;
    }
}
