namespace Chase.Engine;

/// <summary>
/// A polygon in its object's local XY plane (plus <see cref="offset"/>). UI uses it for shaped hit areas:
/// a graphic's hit test asks whether the pointer's world point lies inside.
/// </summary>
public sealed class PolygonCollider2D : Behaviour
{
    public Vector2 offset;
    public Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    public int pathCount => 1;
    public Vector2[] GetPath(int index) => index == 0 ? (Vector2[])points.Clone() : Array.Empty<Vector2>();
    public void SetPath(int index, Vector2[] path) { if (index == 0 && path != null) points = (Vector2[])path.Clone(); }

    /// <summary>Whether a world point (screen pixels on an overlay canvas) lies inside the polygon (even-odd rule).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var p3 = transform.InverseTransformPoint(new Vector3(worldPoint, transform.position.Z));
        var p = new Vector2(p3.X, p3.Y) - offset;
        var pts = points;
        if (pts == null || pts.Length < 3) return false;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
