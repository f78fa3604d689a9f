using System.Runtime.InteropServices;

namespace Chase.Engine;

/// <summary>
/// Turns what graphics emit in their own rect space into painter calls in window pixels, applying the current
/// mask clip and group alpha. One context serves one frame's painting.
/// </summary>
public sealed class UiPaintContext
{
    private readonly List<UiVertex> _scratch = new();
    private readonly List<int> _scratchIndices = new();
    private int _screenHeight;

    public IUiPainter Painter { get; private set; } = null!;
    /// <summary>The intersection of the enclosing masks, in window pixels; null when nothing clips.</summary>
    public Rect? Clip { get; internal set; }
    /// <summary>The product of the enclosing canvas groups' alpha.</summary>
    public float Alpha { get; internal set; } = 1f;

    // While a shadow or outline copy is painted: its offset in window pixels and its colour.
    private Vector2 _effectOffset;
    private Color? _effectColor;
    private bool _effectUsesAlpha;

    internal void BeginEffect(Vector2 windowOffset, Color color, bool useGraphicAlpha)
    {
        _effectOffset = windowOffset;
        _effectColor = color;
        _effectUsesAlpha = useGraphicAlpha;
    }

    internal void EndEffect()
    {
        _effectOffset = default;
        _effectColor = null;
    }

    private Color Effect(Color c)
    {
        if (_effectColor is not Color e) return c;
        return new Color(e.r, e.g, e.b, _effectUsesAlpha ? e.a * c.a : e.a);
    }

    /// <summary>For world-space canvases: world point to screen pixels (origin bottom-left), null when behind the camera.</summary>
    public Func<Vector3, Vector3?>? Projector { get; private set; }

    internal void Begin(IUiPainter painter, int screenHeight, Func<Vector3, Vector3?>? projector = null)
    {
        Painter = painter;
        _screenHeight = screenHeight;
        Projector = projector;
        Clip = null;
        Alpha = 1f;
    }

    /// <summary>World point to window pixels (y down); false when it cannot be seen.</summary>
    public bool TryToWindow(Vector3 world, out Vector2 window)
    {
        if (Projector != null)
        {
            if (Projector(world) is not Vector3 p || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) { window = default; return false; }
            world = p;
        }
        window = new Vector2(world.X, _screenHeight - world.Y) + _effectOffset;
        return true;
    }

    /// <summary>World (screen pixels, y up) to window pixels (y down).</summary>
    public Vector2 ToWindow(Vector3 world) => TryToWindow(world, out var w) ? w : new Vector2(float.NaN, float.NaN);

    /// <summary>The upright window rectangle around a rect transform (mask clips).</summary>
    public Rect WindowRectOf(RectTransform rt)
    {
        var r = rt.rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector3> corners = stackalloc Vector3[] { new(r.xMin, r.yMin, 0), new(r.xMin, r.yMax, 0), new(r.xMax, r.yMax, 0), new(r.xMax, r.yMin, 0) };
        foreach (var c in corners)
        {
            if (!TryToWindow(rt.TransformPoint(c), out var w)) return default;
            x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y); x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>A screen-space rectangle (y up) as a window-space one (y down).</summary>
    public Rect ToWindow(Rect screenRect) => new(screenRect.x, _screenHeight - screenRect.yMax, screenRect.width, screenRect.height);

    public void Quad(Transform t, Rect local, Vector2 uvMin, Vector2 uvMax, Color color, Texture? texture)
    {
        if (local.width == 0 || local.height == 0) return;
        color = Effect(color);
        color.a *= Alpha;
        if (color.a <= 0f) return;
        var m = t.localToWorldMatrix;
        if (!TryToWindow(Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m), out var bl)
            || !TryToWindow(Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m), out var tl)
            || !TryToWindow(Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m), out var tr)
            || !TryToWindow(Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m), out var br)) return;
        if (Clip is Rect c && !c.Overlaps(Bounds(tl, tr, br, bl))) return;
        Painter.DrawQuad(new UiQuad(tl, tr, br, bl, uvMin, uvMax, color, texture, Clip));
    }

    /// <summary>Paints triangles built in <paramref name="t"/>'s rect space, each vertex colour multiplied by <paramref name="tint"/>.</summary>
    public void Mesh(Transform t, IReadOnlyList<UiVertex> vertices, IReadOnlyList<int> indices, Texture? texture, Color tint)
    {
        if (vertices.Count == 0 || indices.Count == 0) return;
        tint.a *= Alpha;
        if (tint.a <= 0f) return;
        var m = t.localToWorldMatrix;
        _scratch.Clear();
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            if (!TryToWindow(Vector3.Transform(new Vector3(v.position, 0), m), out v.position)) return;
            v.color = Effect(v.color * tint);
            _scratch.Add(v);
        }
        ReadOnlySpan<int> idx;
        if (indices is List<int> list) idx = CollectionsMarshal.AsSpan(list);
        else
        {
            _scratchIndices.Clear();
            for (int i = 0; i < indices.Count; i++) _scratchIndices.Add(indices[i]);
            idx = CollectionsMarshal.AsSpan(_scratchIndices);
        }
        Painter.DrawMesh(CollectionsMarshal.AsSpan(_scratch), idx, texture, Clip);
    }

    /// <summary>A run of text whose line box starts at <paramref name="localTopLeft"/> in <paramref name="t"/>'s space.</summary>
    public void Text(Transform t, Vector2 localTopLeft, ReadOnlyMemory<char> text, float pixelFontSize, Color color, Font? font, FontStyle style)
    {
        if (text.IsEmpty) return;
        color = Effect(color);
        color.a *= Alpha;
        if (color.a <= 0f) return;
        var world = t.TransformPoint(new Vector3(localTopLeft, 0));
        if (!TryToWindow(world, out var pos)) return;
        float rotation;
        if (Projector == null)
        {
            var right = t.TransformDirection(Vector3.UnitX);
            rotation = MathF.Abs(right.Y) < 1e-4f ? 0f : -MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
        }
        else
        {
            // Layout of world-space texts is in local units: scale the size by the projected length of one unit.
            if (!TryToWindow(world + t.TransformVector(Vector3.UnitY), out var up) || !TryToWindow(world + t.TransformVector(Vector3.UnitX), out var rx)) return;
            pixelFontSize *= Vector2.Distance(pos, up);
            if (pixelFontSize < 1f) return;
            var d = rx - pos;
            rotation = MathF.Abs(d.Y) < 1e-3f * MathF.Abs(d.X) ? 0f : MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        }
        Painter.DrawText(new UiTextRun(text, pos, pixelFontSize, color, font, style, rotation, Clip));
    }

    private static Rect Bounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1 + 0.001f, y1 + 0.001f);
    }
}
