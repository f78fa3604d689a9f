namespace Chase.Game;

/// <summary>
/// A dark overlay with a rounded hole over <see cref="inner_trans"/>: the guide lays it over the screen and moves the
/// hole onto the control it explains. <see cref="Graphic.raycastTarget"/> decides whether taps stop at the overlay.
/// </summary>
public class UIHollowOutImage : Image
{
    public float Radius = 10f;
    public int TriangleNum = 6;
    public bool ShowHollowOut = true;
    public bool realtimeRefresh = true;
    public RectTransform? inner_trans;

    [NonSerialized] public Vector2 outer_lb, outer_rt, inner_lb, inner_rt;
    [NonSerialized] private readonly Vector3[] m_corners = new Vector3[4];

    protected override void LateUpdate()
    {
        if (!realtimeRefresh) return;
        var (lb, rt) = HoleCorners();
        if (lb != inner_lb || rt != inner_rt) SetVerticesDirty();
    }

    /// <summary>The hole's lower-left and upper-right corners in this image's space, kept inside the image.</summary>
    public (Vector2 lb, Vector2 rt) HoleCorners()
    {
        var r = rectTransform.rect;
        if (inner_trans == null || !Alive(inner_trans)) return (r.center, r.center);
        inner_trans.GetWorldCorners(m_corners);
        var a = transform.InverseTransformPoint(m_corners[0]);
        var b = transform.InverseTransformPoint(m_corners[2]);
        var lb = Vector2.Clamp(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), r.min, r.max);
        var rt = Vector2.Clamp(new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)), r.min, r.max);
        return (lb, rt);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        outer_lb = r.min;
        outer_rt = r.max;
        (inner_lb, inner_rt) = HoleCorners();
        var size = r.size;
        var col = color;
        Vector2 Uv(Vector2 p) => new(size.X > 0 ? p.X / size.X + 0.5f : 0.5f, size.Y > 0 ? p.Y / size.Y + 0.5f : 0.5f);
        float w = inner_rt.X - inner_lb.X, h = inner_rt.Y - inner_lb.Y;
        if (!ShowHollowOut || w <= 0f || h <= 0f)
        {
            vh.AddQuad(outer_lb, outer_rt, col, Uv(outer_lb), Uv(outer_rt));
            return;
        }
        float c = Math.Max(0f, Math.Min(Math.Min(w / Math.Max(Radius, 1e-3f), w / 2f), h / 2f));
        int n = Math.Max(1, TriangleNum);
        // Outer corners in the order lower-left, upper-left, upper-right, lower-right; each owns one rounded hole corner.
        Vector2[] outer = { outer_lb, new(outer_lb.X, outer_rt.Y), outer_rt, new(outer_rt.X, outer_lb.Y) };
        Vector2[] centres = { inner_lb + new Vector2(c, c), new(inner_lb.X + c, inner_rt.Y - c), inner_rt - new Vector2(c, c), new(inner_rt.X - c, inner_lb.Y + c) };
        float[] start = { -MathF.PI / 2f, MathF.PI, MathF.PI / 2f, 0f };
        var first = new int[4];
        var last = new int[4];
        var outerIdx = new int[4];
        for (int k = 0; k < 4; k++)
        {
            outerIdx[k] = vh.currentVertCount;
            vh.AddVert(new Vector3(outer[k], 0f), col, Uv(outer[k]));
            first[k] = vh.currentVertCount;
            for (int i = 0; i <= n; i++)
            {
                // Clockwise round the hole: from the corner's first edge to its second.
                float a = start[k] - MathF.PI / 2f * i / n;
                var p = centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * c;
                vh.AddVert(new Vector3(p, 0f), col, Uv(p));
                if (i > 0) vh.AddTriangle(outerIdx[k], vh.currentVertCount - 2, vh.currentVertCount - 1);
            }
            last[k] = vh.currentVertCount - 1;
        }
        for (int k = 0; k < 4; k++)
        {
            int next = (k + 1) % 4;
            vh.AddTriangle(outerIdx[k], last[k], first[next]);
            vh.AddTriangle(outerIdx[k], first[next], outerIdx[next]);
        }
    }
}
