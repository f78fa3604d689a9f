/*
 * Answers contact questions in closed form and keeps no state between calls. Where a point or ray
 * meets a box, it is first moved into the box's own U, V axes, solved there against an
 * axis-aligned rectangle, and the normal is turned back with ToWorldDir. SweepCircle asks
 * CirclePenetration about the start, then casts a point against the shape grown by the circle's
 * radius. The circle methods see only the ground, so their callers must check height; Overlaps and
 * Ray test it themselves.
 */
namespace Chase.Engine;

/// <summary>The geometry of the kinematic layer: push-out, sweeps, overlaps and rays on <see cref="Shape"/>s.</summary>
internal static class ShapeMath
{
    /// <summary>How far a circle at <paramref name="p"/> of radius <paramref name="r"/> sinks into a shape, and the way out.</summary>
    public static bool CirclePenetration(Vector2 p, float r, in Shape s, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        if (s.Kind == ShapeKind.Circle)
        {
            Vector2 d = p - s.C;
            float sum = r + s.Hx;
            float sq = d.LengthSquared();
            if (sq >= sum * sum) return false;
            float dist = MathF.Sqrt(sq);
            // Coincident centres give no direction, so the X axis stands in and avoids dividing by
            // zero; depth is then about the whole sum.
            normal = dist > 1e-6f ? d / dist : Vector2.UnitX;
            depth = sum - dist;
            return true;
        }
        Vector2 l = s.ToLocal(p);
        float qx = Math.Clamp(l.X, -s.Hx, s.Hx), qz = Math.Clamp(l.Y, -s.Hz, s.Hz);
        if (qx == l.X && qz == l.Y)
        {
            // Centre inside: leave by the nearest face.
            float fx = s.Hx - MathF.Abs(l.X), fz = s.Hz - MathF.Abs(l.Y);
            // With half extents 2 and 1, local centre (1.5, 0) and r 0.5, fx is 0.5 and fz is 1,
            // so the way out is +U with depth 0.5 + 0.5 = 1, enough to bring the whole circle past
            // the face.
            if (fx <= fz) { normal = s.ToWorldDir(new Vector2(l.X >= 0 ? 1 : -1, 0)); depth = fx + r; }
            else { normal = s.ToWorldDir(new Vector2(0, l.Y >= 0 ? 1 : -1)); depth = fz + r; }
            return true;
        }
        Vector2 diff = new(l.X - qx, l.Y - qz);
        float dsq = diff.LengthSquared();
        if (dsq >= r * r) return false;
        float dd = MathF.Sqrt(dsq);
        normal = s.ToWorldDir(diff / dd);
        depth = r - dd;
        return true;
    }

    /// <summary>
    /// The first time t in [0, 1] at which a circle moving from <paramref name="p"/> by <paramref name="delta"/> touches the
    /// shape. A circle that already overlaps and moves inwards hits at t = 0; one moving out is free.
    /// </summary>
    public static bool SweepCircle(Vector2 p, Vector2 delta, float r, in Shape s, out float t, out Vector2 normal) =>
        SweepCircle(p, delta, r, s, out t, out normal, out _);

    /// <summary>As above; <paramref name="overlapping"/> tells whether the circle already overlapped at the start.</summary>
    public static bool SweepCircle(Vector2 p, Vector2 delta, float r, in Shape s, out float t, out Vector2 normal, out bool overlapping)
    {
        t = 0f;
        overlapping = CirclePenetration(p, r, s, out normal, out _);
        // The normal points out of the shape, so a negative dot product means moving deeper;
        // sliding along it or standing still is not a hit.
        if (overlapping)
            return Vector2.Dot(delta, normal) < 0f;
        if (s.Kind == ShapeKind.Circle)
        {
            // Growing the target by r turns the moving circle into a moving point: from x = -3 by
            // 4 towards the origin, with radii 0.5 and 0.5, t is (3 - 1) / 4 = 0.5.
            if (!RayCircle(p, delta, s.C, r + s.Hx, out t)) return false;
            normal = Vector2.Normalize(p + delta * t - s.C);
            return true;
        }
        Vector2 o = s.ToLocal(p);
        Vector2 d = new(Vector2.Dot(delta, s.U), Vector2.Dot(delta, s.V));
        // The rectangle grown by r is exact along the faces but too large at the corners, where
        // the true outline is an arc of radius r.
        float ex = s.Hx + r, ez = s.Hz + r;
        if (!RaySlab2(o, d, ex, ez, out t, out Vector2 ln)) return false;
        Vector2 e = o + d * t;
        // Beyond both half extents the entry point lies in such a corner square: with half extents
        // 1 and r 0.5, (1.5, 1.2) does and (1.5, 0.8) does not.
        bool corner = MathF.Abs(e.X) > s.Hx && MathF.Abs(e.Y) > s.Hz;
        if (!corner && ln == default) return false; // inside the band without touching: not possible after the check above
        if (corner)
        {
            // Entered the rounded corner region: hit the corner's circle, or miss the box.
            Vector2 cornerAt = new(e.X > 0 ? s.Hx : -s.Hx, e.Y > 0 ? s.Hz : -s.Hz);
            if (!RayCircle(o, d, cornerAt, r, out t)) return false;
            ln = Vector2.Normalize(o + d * t - cornerAt);
        }
        normal = s.ToWorldDir(ln);
        return true;
    }

    /// <summary>Ray p + d·t against a circle; the entering t in [0, 1].</summary>
    public static bool RayCircle(Vector2 p, Vector2 d, Vector2 c, float r, out float t)
    {
        t = 0f;
        Vector2 m = p - c;
        float a = d.LengthSquared();
        if (a < 1e-12f) return false;
        float b = Vector2.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        // Starting outside and heading away can't hit; past the checks here, a negative root means
        // the start was inside.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - a * cc;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f) t = 0f;
        return t <= 1f;
    }

    /// <summary>Ray against an axis-aligned rectangle of half sizes (hx, hz) at the origin; t in [0, 1] and the face normal.</summary>
    private static bool RaySlab2(Vector2 o, Vector2 d, float hx, float hz, out float t, out Vector2 n)
    {
        t = 0f;
        n = default;
        float tMin = 0f, tMax = 1f;
        Vector2 nMin = default;
        if (!Slab(o.X, d.X, hx, ref tMin, ref tMax, ref nMin, new Vector2(-1, 0))) return false;
        if (!Slab(o.Y, d.Y, hz, ref tMin, ref tMax, ref nMin, new Vector2(0, -1))) return false;
        t = tMin;
        n = nMin; // stays zero when the start lies inside
        return true;
    }

    /// <summary>
    /// Narrows the shared interval [tMin, tMax] to the times spent between two opposite faces;
    /// false means nothing is left. With o = -3, d = 4 and h = 1, t1 is 0.5 and t2 is 1, so entry
    /// is at 0.5 through the negative face.
    /// </summary>
    private static bool Slab(float o, float d, float h, ref float tMin, ref float tMax, ref Vector2 nMin, Vector2 negAxis)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -h && o <= h;
        float inv = 1f / d;
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        Vector2 n1 = negAxis;
        if (t1 > t2) { (t1, t2) = (t2, t1); n1 = -negAxis; }
        if (t1 > tMin) { tMin = t1; nMin = n1; }
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    /// <summary>Do two shapes overlap on the ground (inclusive) and in height (inclusive)?</summary>
    public static bool Overlaps(in Shape a, in Shape b)
    {
        const float tol = 1e-4f; // world transforms round; a box resting at height 0 still touches height 0
        // Heights and footprints are tested apart, so a ball counts here as an upright cylinder of
        // its own height.
        if (a.YMin > b.YMax + tol || b.YMin > a.YMax + tol) return false;
        if (!a.AabbOverlaps(b.Min, b.Max)) return false;
        if (a.Kind == ShapeKind.Circle && b.Kind == ShapeKind.Circle)
        {
            float r = a.Hx + b.Hx;
            return Vector2.DistanceSquared(a.C, b.C) <= r * r;
        }
        if (a.Kind == ShapeKind.Circle) return CircleTouchesBox(a.C, a.Hx, b);
        if (b.Kind == ShapeKind.Circle) return CircleTouchesBox(b.C, b.Hx, a);
        return BoxesOverlap(a, b);
    }

    private static bool CircleTouchesBox(Vector2 p, float r, in Shape box)
    {
        Vector2 l = box.ToLocal(p);
        float dx = MathF.Max(MathF.Abs(l.X) - box.Hx, 0f), dz = MathF.Max(MathF.Abs(l.Y) - box.Hz, 0f);
        return dx * dx + dz * dz <= r * r;
    }

    /// <summary>Separating axes of two rectangles.</summary>
    private static bool BoxesOverlap(in Shape a, in Shape b)
    {
        // Two rectangles are apart exactly when their projections leave a gap along one of their
        // four edge directions, so one failing axis settles it.
        Vector2 d = b.C - a.C;
        return AxisOverlaps(a.U, d, a, b) && AxisOverlaps(a.V, d, a, b) && AxisOverlaps(b.U, d, a, b) && AxisOverlaps(b.V, d, a, b);
    }

    private static bool AxisOverlaps(Vector2 axis, Vector2 d, in Shape a, in Shape b)
    {
        // Half the length of each box's shadow on the axis: half extents 1 and 1 at 45 degrees
        // give 0.707 + 0.707 = 1.414.
        float ra = a.Hx * MathF.Abs(Vector2.Dot(a.U, axis)) + a.Hz * MathF.Abs(Vector2.Dot(a.V, axis));
        float rb = b.Hx * MathF.Abs(Vector2.Dot(b.U, axis)) + b.Hz * MathF.Abs(Vector2.Dot(b.V, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) <= ra + rb + 1e-6f;
    }

    /// <summary>Distance on the ground from a point to a shape (0 inside).</summary>
    public static float DistanceXZ(Vector2 p, in Shape s)
    {
        if (s.Kind == ShapeKind.Circle) return MathF.Max(Vector2.Distance(p, s.C) - s.Hx, 0f);
        Vector2 l = s.ToLocal(p);
        float dx = MathF.Max(MathF.Abs(l.X) - s.Hx, 0f), dz = MathF.Max(MathF.Abs(l.Y) - s.Hz, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>A 3D ray (unit direction) against a shape: boxes are upright prisms, circles upright cylinders or balls.</summary>
    public static bool Ray(Vector3 o, Vector3 dir, float maxDist, in Shape s, out float dist, out Vector3 normal)
    {
        dist = 0f;
        normal = default;
        if (s.Kind == ShapeKind.Box)
        {
            // Rotating into the box frame keeps lengths, so with a unit dir the t from RayBox3 is
            // already a distance. Height is measured from the middle of the range to suit the half
            // extents.
            Vector2 lo = s.ToLocal(new Vector2(o.X, o.Z));
            Vector2 d2 = new(dir.X, dir.Z);
            var lo3 = new Vector3(lo.X, o.Y - s.YMid, lo.Y);
            var ld3 = new Vector3(Vector2.Dot(d2, s.U), dir.Y, Vector2.Dot(d2, s.V));
            var half = new Vector3(s.Hx, (s.YMax - s.YMin) * 0.5f, s.Hz);
            if (!RayBox3(lo3, ld3, half, maxDist, out dist, out var ln)) return false;
            Vector2 wn = s.ToWorldDir(new Vector2(ln.X, ln.Z));
            normal = new Vector3(wn.X, ln.Y, wn.Y);
            return true;
        }
        if (s.Ball)
        {
            var c = new Vector3(s.C.X, s.YMid, s.C.Y);
            Vector3 m = o - c;
            float b = Vector3.Dot(m, dir);
            // The direction must be unit length: the quadratic's leading factor is taken as 1 and
            // left out.
            float cc = m.LengthSquared() - s.Hx * s.Hx;
            if (cc > 0f && b > 0f) return false;
            float disc = b * b - cc;
            if (disc < 0f) return false;
            // A start inside the ball has a negative first root, which becomes distance 0; the
            // normal then faces back along the ray.
            dist = MathF.Max(-b - MathF.Sqrt(disc), 0f);
            if (dist > maxDist) return false;
            normal = cc <= 0f ? -dir : Vector3.Normalize(o + dir * dist - c);
            return true;
        }
        return RayCylinder(o, dir, maxDist, s, out dist, out normal);
    }

    /// <summary>
    /// Slab test on three axes, with maxDist as the first upper bound, so a box farther off empties
    /// the interval. For height, o = 5, d = -1 and h = 1 give 6 and 4, swapped to entry at 4 with
    /// sign 1: the top face.
    /// </summary>
    private static bool RayBox3(Vector3 o, Vector3 d, Vector3 h, float maxDist, out float t, out Vector3 n)
    {
        float tMin = 0f, tMax = maxDist;
        n = default;
        t = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float inv = 1f / da;
            float t1 = (-ha - oa) * inv, t2 = (ha - oa) * inv;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin)
            {
                tMin = t1;
                n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        t = tMin;
        if (n == default) n = -d; // started inside
        return true;
    }

    /// <summary>
    /// Entry is through the wall or a flat end; the nearer valid one wins, and infinity in best
    /// means neither was met. A start inside reports distance 0 with the normal against the ray.
    /// </summary>
    private static bool RayCylinder(Vector3 o, Vector3 dir, float maxDist, in Shape s, out float dist, out Vector3 normal)
    {
        dist = 0f;
        normal = default;
        float r = s.Hx;
        Vector2 p = new(o.X, o.Z), d = new(dir.X, dir.Z);
        bool inside2 = Vector2.DistanceSquared(p, s.C) <= r * r;
        bool insideY = o.Y >= s.YMin && o.Y <= s.YMax;
        if (inside2 && insideY) { normal = -dir; return true; }
        float best = float.PositiveInfinity;
        // Side wall.
        float a = d.LengthSquared();
        // From within the circle but above or below the cylinder only an end can be entered, so
        // the wall is skipped, as it is for vertical rays, where a is about zero.
        if (a > 1e-12f && !inside2)
        {
            Vector2 m = p - s.C;
            float b = Vector2.Dot(m, d), c = m.LengthSquared() - r * r, disc = b * b - a * c;
            if (disc >= 0f && b < 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                // The wall is solved on the ground as if endless, so the height at t decides
                // whether the hit is real.
                float y = o.Y + dir.Y * t;
                if (t >= 0f && t <= maxDist && y >= s.YMin && y <= s.YMax)
                {
                    best = t;
                    Vector2 n2 = Vector2.Normalize(p + d * t - s.C);
                    normal = new Vector3(n2.X, 0, n2.Y);
                }
            }
        }
        // Caps.
        if (MathF.Abs(dir.Y) > 1e-12f)
        {
            // A falling ray can enter only by the top, a rising one only by the bottom. From
            // height 5 straight down to YMax 2, t = -3 / -1 = 3 and the normal is up.
            float capY = dir.Y < 0 ? s.YMax : s.YMin;
            float t = (capY - o.Y) / dir.Y;
            if (t >= 0f && t <= maxDist && t < best && Vector2.DistanceSquared(p + d * t, s.C) <= r * r)
            {
                best = t;
                normal = new Vector3(0, dir.Y < 0 ? 1 : -1, 0);
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        dist = best;
        return true;
    }
}
