using System.Runtime.InteropServices;

namespace Chase.Engine;

/// <summary>
/// Turns what graphics emit in their own rect space into painter calls in window pixels, applying the current
/// mask clip and group alpha. One context serves one frame's painting.
/// </summary>
public sealed class UiPaintContext
{
    readonly List<UiVertex> _scratch = new();
    readonly List<int> _scratchIndices = new();
    int _screenHeight;

    public IUiPainter Painter { get; private set; } = null!;
    /// <summary>The intersection of the enclosing masks, in window pixels; null when nothing clips.</summary>
    public Rect? Clip { get; internal set; }
    /// <summary>The product of the enclosing canvas groups' alpha.</summary>
    public float Alpha { get; internal set; } = 1f;

    internal void Begin(IUiPainter painter, int screenHeight)
    {
        Painter = painter;
        _screenHeight = screenHeight;
        Clip = null;
        Alpha = 1f;
    }

    /// <summary>World (screen pixels, y up) to window pixels (y down).</summary>
    public Vector2 ToWindow(Vector3 world) => new(world.X, _screenHeight - world.Y);

    /// <summary>A screen-space rectangle (y up) as a window-space one (y down).</summary>
    public Rect ToWindow(Rect screenRect) => new(screenRect.x, _screenHeight - screenRect.yMax, screenRect.width, screenRect.height);

    public void Quad(Transform t, Rect local, Vector2 uvMin, Vector2 uvMax, Color color, Texture? texture)
    {
        if (local.width == 0 || local.height == 0) return;
        color.a *= Alpha;
        if (color.a <= 0f) return;
        var m = t.localToWorldMatrix;
        var bl = ToWindow(Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m));
        var tl = ToWindow(Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m));
        var tr = ToWindow(Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m));
        var br = ToWindow(Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m));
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
            v.position = ToWindow(Vector3.Transform(new Vector3(v.position, 0), m));
            v.color = v.color * tint;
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
        color.a *= Alpha;
        if (color.a <= 0f) return;
        var pos = ToWindow(t.TransformPoint(new Vector3(localTopLeft, 0)));
        var right = t.TransformDirection(Vector3.UnitX);
        float rotation = MathF.Abs(right.Y) < 1e-4f ? 0f : -MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
        Painter.DrawText(new UiTextRun(text, pos, pixelFontSize, color, font, style, rotation, Clip));
    }

    static Rect Bounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1 + 0.001f, y1 + 0.001f);
    }
}
