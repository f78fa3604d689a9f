/*
 * Gives the System.Numerics vectors and quaternion lower-case properties and static helpers
 * through C# extension blocks. Members that read v are used on a value, while the static ones are
 * called on the type, as in Vector3.MoveTowards. No state is kept and operands are left unchanged,
 * so callers must use the returned value. Angles are in degrees here and become radians just
 * before the trigonometry; LerpClamped and Euler go through Exact, and LookRotation through
 * Rotations.
 */
namespace Chase.Engine;

/// <summary>Engine-style members on the numeric types: Y is up, Z is forward, X is right.</summary>
public static class VectorExtensions
{
    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        public Vector3 normalized
        {
            get
            {
                float len = v.Length();
                // A length of 1e-5 or less yields zero instead of a division that would give NaN
                // or magnify rounding noise, so the result isn't always of unit length.
                return len > 1e-5f ? v / len : Vector3.Zero;
            }
        }
        public float x => v.X;
        public float y => v.Y;
        public float z => v.Z;
        /// <summary>The same vector with Y set to zero: most game logic works on the ground plane.</summary>
        public Vector3 Flat => new(v.X, 0f, v.Z);
        public Vector3 WithY(float y) => new(v.X, y, v.Z);

        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;
        public static Vector3 up => Vector3.UnitY;
        public static Vector3 down => -Vector3.UnitY;
        public static Vector3 forward => Vector3.UnitZ;
        public static Vector3 back => -Vector3.UnitZ;
        public static Vector3 right => Vector3.UnitX;
        public static Vector3 left => -Vector3.UnitX;

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
        {
            Vector3 d = target - current;
            float len = d.Length();
            // Returning target itself within reach prevents overshoot and lands exactly on it.
            // From (0,0,0) to (3,0,4) with maxDelta 2, len is 5 and the result is (1.2,0,1.6).
            return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
        }

        public static Vector3 ClampMagnitude(Vector3 value, float max)
        {
            float len = value.Length();
            return len > max && len > 0f ? value / len * max : value;
        }

        /// <summary>Unsigned angle in degrees between two directions.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denom < 1e-15f) return 0f;
            // Rounding can push the cosine just past 1, where Acos returns NaN, hence the clamp.
            // Dividing by denom lets the inputs have any length.
            float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
            return MathF.Acos(dot) * Mathf.Rad2Deg;
        }

        public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Exact.Lerp(a, b, Mathf.Clamp01(t));
        public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 normal)
        {
            float sq = normal.LengthSquared();
            // Dividing by the squared length spares callers from normalising: (1,2,3) with normal
            // (0,2,0) gives 4 / 4 = 1, so (1,0,3).
            return sq < 1e-12f ? vector : vector - normal * (Vector3.Dot(vector, normal) / sq);
        }
    }

}

/// <summary>Engine-style members on 2-vectors.</summary>
public static class Vector2Extensions
{
    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        public Vector2 normalized
        {
            get
            {
                float len = v.Length();
                return len > 1e-5f ? v / len : Vector2.Zero;
            }
        }
        public static Vector2 zero => Vector2.Zero;
        public static Vector2 one => Vector2.One;
    }

}

/// <summary>Rotation constructors with degrees.</summary>
public static class QuaternionExtensions
{
    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;

        /// <summary>Rotation from Euler angles in degrees, applied Z first, then X, then Y.</summary>
        public static Quaternion Euler(float x, float y, float z) =>
            Exact.YawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

        public static Quaternion Euler(Vector3 euler) => Quaternion.Euler(euler.X, euler.Y, euler.Z);

        // The axis may have any length except zero, as CreateFromAxisAngle expects a unit vector.
        public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
            Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

        /// <summary>Rotation whose forward (+Z) looks along <paramref name="forward"/> with the given up.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up) => Rotations.LookRotation(forward, up);
        // With forward straight up or down, Rotations.LookRotation picks another right axis; a
        // near-zero forward gives identity.
        public static Quaternion LookRotation(Vector3 forward) => Rotations.LookRotation(forward, Vector3.UnitY);
    }
}
