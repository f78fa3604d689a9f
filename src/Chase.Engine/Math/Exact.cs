namespace Chase.Engine;

/// <summary>
/// Vector operations with one defined result on every CPU. The framework's <c>Lerp</c> and
/// <c>CreateFromYawPitchRoll</c> take a fused multiply-add or a vectorised sine where the hardware has one, so
/// the same match would end differently on another machine. Everything here is plain scalar float arithmetic,
/// which the runtime never contracts.
/// </summary>
public static class Exact
{
    /// <summary>a at t = 0, b at t = 1, unclamped.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        float s = 1f - t;
        return new Vector3(a.X * s + b.X * t, a.Y * s + b.Y * t, a.Z * s + b.Z * t);
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        float s = 1f - t;
        return new Vector2(a.X * s + b.X * t, a.Y * s + b.Y * t);
    }

    /// <summary>Per component: a.X towards b.X by t.X, a.Y towards b.Y by t.Y.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) =>
        new(a.X * (1f - t.X) + b.X * t.X, a.Y * (1f - t.Y) + b.Y * t.Y);

    /// <summary>The rotation of yaw about Y, pitch about X and roll about Z (radians), applied roll, pitch, yaw.</summary>
    public static Quaternion YawPitchRoll(float yaw, float pitch, float roll)
    {
        float sr = MathF.Sin(roll * 0.5f), cr = MathF.Cos(roll * 0.5f);
        float sp = MathF.Sin(pitch * 0.5f), cp = MathF.Cos(pitch * 0.5f);
        float sy = MathF.Sin(yaw * 0.5f), cy = MathF.Cos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }
}
