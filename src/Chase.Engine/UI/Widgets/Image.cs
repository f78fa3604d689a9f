/*
 * Draws a coloured or textured rectangle by one of two routes. Simple, sliced, tiled and linearly
 * filled images are turned into quads by BuildQuads, which refills the shared _quads list, and
 * Paint sends them straight to the context. Radial fills, and subclasses picked out by
 * MeshOverride, are handed to base.Paint instead, while OnPopulateMesh builds the mesh form from
 * RadialFill or from the same quads. Aspect-preserving layout lives in DrawingRect, which the
 * alpha hit test also uses to map a pointer back to a sprite pixel.
 */
namespace Chase.Engine;

/// <summary>
/// Shows a sprite: stretched over the rect (simple), nine-sliced by the sprite's border (sliced), repeated
/// (tiled) or partly filled (filled: horizontal, vertical or radial by <see cref="fillAmount"/>). Without a
/// sprite it is a plain colour rectangle. An alpha threshold above 0 makes transparent pixels let pointers through.
/// </summary>
public class Image : Graphic, ICanvasRaycastFilter, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    /// <summary>
    /// Order matters: the code tests for radial fills with &gt;= Radial90, so a linear method must
    /// be placed before it.
    /// </summary>
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? _sprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    /// <summary>
    /// Held as an int because its meaning follows the fill method: 1 is Right for Horizontal, Top
    /// for Vertical and TopLeft for Radial90.
    /// </summary>
    private int _fillOrigin;
    public float alphaHitTestMinimumThreshold;
    public float pixelsPerUnitMultiplier = 1f;

    [NonSerialized] private Sprite? _overrideSprite;
    /// <summary>
    /// Scratch list reused between builds; its contents are valid only after BuildQuads has run for
    /// the current state.
    /// </summary>
    [NonSerialized] private readonly List<(Rect Pos, Vector2 UvMin, Vector2 UvMax)> _quads = new();

    public Sprite? sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetVerticesDirty(); } } }
    /// <summary>Shown instead of <see cref="sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? overrideSprite { get => Alive(_overrideSprite) ? _overrideSprite : Alive(_sprite) ? _sprite : null; set { _overrideSprite = value; SetVerticesDirty(); } }
    public Type type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public FillMethod fillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>
    /// Clamped before comparing, so assigning 1.5 to a full image changes nothing and does not
    /// dirty the vertices.
    /// </summary>
    public float fillAmount { get => _fillAmount; set { float v = Mathf.Clamp01(value); if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); } } }
    public bool fillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }

    public override Texture? mainTexture => overrideSprite?.texture is { } t && Alive(t) ? t : null;
    public bool hasBorder => overrideSprite is { } s && s.border != Vector4.Zero;

    /// <summary>Canvas units per sprite pixel: sprites at 100 pixels per unit map one pixel to one unit.</summary>
    public float pixelsPerUnit => (overrideSprite?.pixelsPerUnit ?? 100f) / 100f * MathF.Max(0.01f, pixelsPerUnitMultiplier);

    public float minWidth => 0;
    public float minHeight => 0;
    /// <summary>
    /// Sliced and tiled images ask only for their borders, as the middle can stretch or repeat:
    /// left 10 and right 20 at 100 pixels per unit give 30, while a simple 64-pixel sprite gives
    /// 64.
    /// </summary>
    public float preferredWidth => overrideSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? (s.border.X + s.border.Z) : s.rect.width) / pixelsPerUnit : 0;
    public float preferredHeight => overrideSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? (s.border.Y + s.border.W) : s.rect.height) / pixelsPerUnit : 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public override void SetNativeSize()
    {
        var s = overrideSprite;
        if (s == null) return;
        var rt = rectTransform;
        // Bringing the anchors together makes sizeDelta the full size rather than an addition to
        // the parent's span.
        rt.anchorMax = rt.anchorMin;
        // Dividing sprite pixels by pixelsPerUnit gives canvas units: 200 pixels at 200 per unit,
        // with a multiplier of 1, become 100 units.
        rt.sizeDelta = s.rect.size / pixelsPerUnit;
        SetVerticesDirty();
    }

    /// <summary>
    /// The exact-type test runs first, so a plain Image never needs the MeshOverride lookup.
    /// </summary>
    private bool UsesMesh => (_type == Type.Filled && _fillMethod >= FillMethod.Radial90)
        || (GetType() != typeof(Image) && MeshOverride.Overrides(GetType(), typeof(Image)));

    protected internal override void Paint(UiPaintContext ctx)
    {
        if (UsesMesh) { base.Paint(ctx); return; }
        // The quad route applies tintColor here; the vertices written by OnPopulateMesh carry only
        // color.
        var c = color * tintColor;
        var tex = mainTexture;
        BuildQuads();
        foreach (var (pos, uvMin, uvMax) in _quads) ctx.Quad(transform, pos, uvMin, uvMax, c, tex);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_type == Type.Filled && _fillMethod >= FillMethod.Radial90)
        {
            RadialFill(vh);
            return;
        }
        BuildQuads();
        foreach (var (pos, uvMin, uvMax) in _quads) vh.AddQuad(pos.min, pos.max, color, uvMin, uvMax);
    }

    private Rect SpriteUv() => overrideSprite?.uvRect ?? new Rect(0, 0, 1, 1);

    /// <summary>The rect to draw in, shrunk to the sprite's aspect when asked.</summary>
    private Rect DrawingRect()
    {
        var r = rectTransform.rect;
        var s = overrideSprite;
        // Zero heights are turned away here because both aspect ratios divide by them.
        if (!_preserveAspect || s == null || s.rect.height <= 0 || r.height <= 0) return r;
        float spriteAspect = s.rect.width / s.rect.height, rectAspect = r.width / r.height;
        // A relatively wider sprite keeps the full width and loses height, and the pivot shares
        // out the gap: a 2:1 sprite in a 100 by 100 rect with pivot 0.5 is 50 high and starts 25
        // up.
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * rectTransform.pivot.Y, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * rectTransform.pivot.X, r.y, w, r.height);
    }

    private void BuildQuads()
    {
        _quads.Clear();
        var uv = SpriteUv();
        switch (_type)
        {
            case Type.Sliced when hasBorder:
                Sliced(rectTransform.rect, uv);
                break;
            case Type.Tiled when overrideSprite != null:
                Tiled(rectTransform.rect, uv);
                break;
            case Type.Filled:
                LinearFill(DrawingRect(), uv);
                break;
            // Sliced without a border and Tiled without a sprite land here too and fill the whole
            // rect; preserveAspect affects only Simple and Filled.
            default:
                _quads.Add((_type == Type.Simple ? DrawingRect() : rectTransform.rect, uv.min, uv.max));
                break;
        }
    }

    private void Sliced(Rect r, Rect uv)
    {
        var s = overrideSprite!;
        var b = s.border; // left, bottom, right, top in sprite pixels
        float ppu = pixelsPerUnit;
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // Borders wider than the rect shrink in proportion.
        if (l + ri > r.width && l + ri > 0) { float k = r.width / (l + ri); l *= k; ri *= k; }
        // Borders of 60 and 40 in a height of 50 are halved to 30 and 20, which leaves the middle
        // row with no height.
        if (bo + t > r.height && bo + t > 0) { float k = r.height / (bo + t); bo *= k; t *= k; }
        // Four cuts per axis bound three cells: a width of 100 from 0 with side borders of 20
        // gives 0, 20, 80, 100.
        float[] xs = { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        float[] ys = { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        var tex = s.texture;
        // The UV cuts use the unshrunk pixel borders, so a narrow rect squeezes the border art
        // instead of cropping it. They divide by the texture size because UVs span the whole
        // texture, not just this sprite.
        float[] us = { uv.xMin, uv.xMin + b.X / tex.width, uv.xMax - b.Z / tex.width, uv.xMax };
        float[] vs = { uv.yMin, uv.yMin + b.Y / tex.height, uv.yMax - b.W / tex.height, uv.yMax };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                // Skips empty cells, such as the left column of a sprite with no left border.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                _quads.Add((Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1])));
            }
    }

    private void Tiled(Rect r, Rect uv)
    {
        var s = overrideSprite!;
        float tw = s.rect.width / pixelsPerUnit, th = s.rect.height / pixelsPerUnit;
        // Without this the divisions below could be by zero and the loops would not advance.
        if (tw <= 0 || th <= 0) return;
        // Bound the quad count: very small tiles over a big rect fall back to stretching.
        if (r.width / tw * (r.height / th) > 2000) { _quads.Add((r, uv.min, uv.max)); return; }
        // The small tolerance keeps rounding error from adding a sliver of a tile at the far edge.
        for (float y = r.yMin; y < r.yMax - 0.001f; y += th)
            for (float x = r.xMin; x < r.xMax - 0.001f; x += tw)
            {
                // Tiles at the far edges are cut, and their UVs with them: 64-unit tiles over 100
                // units leave a second tile 36 wide showing 0.5625 of the sprite.
                float x1 = MathF.Min(x + tw, r.xMax), y1 = MathF.Min(y + th, r.yMax);
                var uvMax = new Vector2(uv.xMin + uv.width * (x1 - x) / tw, uv.yMin + uv.height * (y1 - y) / th);
                _quads.Add((Rect.MinMax(x, y, x1, y1), uv.min, uvMax));
            }
    }

    private void LinearFill(Rect r, Rect uv)
    {
        if (_fillAmount <= 0f) return;
        // Rect and UVs are cut by the same fraction, so the sprite is revealed rather than
        // squeezed: 0.25 of a 200-wide rect draws 50 units with a quarter of the art.
        float f = _fillAmount;
        if (_fillMethod == FillMethod.Horizontal)
        {
            bool fromRight = _fillOrigin == (int)OriginHorizontal.Right;
            float w = r.width * f, uw = uv.width * f;
            if (fromRight) _quads.Add((new Rect(r.xMax - w, r.y, w, r.height), new Vector2(uv.xMax - uw, uv.yMin), uv.max));
            else _quads.Add((new Rect(r.x, r.y, w, r.height), uv.min, new Vector2(uv.xMin + uw, uv.yMax)));
        }
        else
        {
            bool fromTop = _fillOrigin == (int)OriginVertical.Top;
            float h = r.height * f, uh = uv.height * f;
            if (fromTop) _quads.Add((new Rect(r.x, r.yMax - h, r.width, h), new Vector2(uv.xMin, uv.yMax - uh), uv.max));
            else _quads.Add((new Rect(r.x, r.y, r.width, h), uv.min, new Vector2(uv.xMax, uv.yMin + uh)));
        }
    }

    /// <summary>A fan from the fill centre over the swept angle, clipped to the rect.</summary>
    private void RadialFill(VertexHelper vh)
    {
        if (_fillAmount <= 0f) return;
        var r = DrawingRect();
        var uv = SpriteUv();
        Vector2 center;
        // low is in degrees, counter-clockwise from +x. For the 90 and 180 methods it is the lower
        // edge of the range lying inside the rect: TopLeft covers -90 to 0. For 360 it is the
        // starting direction. Masking fillOrigin with 3 keeps it within the four origins.
        float low, range;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                range = 90f;
                (center, low) = (Origin90)(_fillOrigin & 3) switch
                {
                    Origin90.BottomLeft => (new Vector2(r.xMin, r.yMin), 0f),
                    Origin90.TopLeft => (new Vector2(r.xMin, r.yMax), -90f),
                    Origin90.TopRight => (new Vector2(r.xMax, r.yMax), 180f),
                    _ => (new Vector2(r.xMax, r.yMin), 90f),
                };
                break;
            case FillMethod.Radial180:
                range = 180f;
                (center, low) = (Origin180)(_fillOrigin & 3) switch
                {
                    Origin180.Bottom => (new Vector2(r.center.X, r.yMin), 0f),
                    Origin180.Left => (new Vector2(r.xMin, r.center.Y), -90f),
                    Origin180.Top => (new Vector2(r.center.X, r.yMax), 180f),
                    _ => (new Vector2(r.xMax, r.center.Y), 90f),
                };
                break;
            default:
                range = 360f;
                center = r.center;
                low = (Origin360)(_fillOrigin & 3) switch
                {
                    Origin360.Bottom => -90f,
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    _ => 180f,
                };
                break;
        }
        float sweep = range * _fillAmount;
        // Clockwise starts at the high edge of the range and turns to lower angles.
        float start = _fillClockwise ? (range >= 360f ? low : low + range) : low;
        // Angles are handled below as offsets from start and become real ones as start + dir *
        // off. A half-filled clockwise Radial90 from BottomLeft starts at 90 and ends at 45.
        float dir = _fillClockwise ? -1f : 1f;

        // The rim needs both ends of the sweep plus each corner passed on the way; without the
        // corners, straight edges would cut them off.
        var angles = new List<float> { 0f, sweep };
        Span<Vector2> corners = stackalloc Vector2[] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        foreach (var c in corners)
        {
            var d = c - center;
            // A corner that is the centre itself, as in Radial90, has no direction.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // The % operator keeps the sign, so 360 is added and wrapped again: a corner at 135
            // with start 90 and dir -1 gives -45, then 315.
            float off = ((a - start) * dir % 360f + 360f) % 360f;
            if (off > 0.001f && off < sweep - 0.001f) angles.Add(off);
        }
        // The fan joins neighbouring vertices, so they must follow the sweep order.
        angles.Sort();

        var col = color;
        Vector2 Uv(Vector2 p) => new(uv.xMin + uv.width * (r.width == 0 ? 0 : (p.X - r.xMin) / r.width),
                                     uv.yMin + uv.height * (r.height == 0 ? 0 : (p.Y - r.yMin) / r.height));
        // The centre must be vertex 0, since each triangle below starts there; this relies on the
        // caller having cleared the helper.
        vh.AddVert(new UiVertex(center, col, Uv(center)));
        foreach (float off in angles)
        {
            float a = (start + dir * off) * MathF.PI / 180f;
            var p = RayToEdge(center, new Vector2(MathF.Cos(a), MathF.Sin(a)), r);
            vh.AddVert(new UiVertex(p, col, Uv(p)));
        }
        for (int i = 1; i + 1 < vh.currentVertCount; i++) vh.AddTriangle(0, i, i + 1);
    }

    /// <summary>
    /// Finds where a ray from c leaves the rect by taking the nearer of the vertical and horizontal
    /// edges; c must lie inside or on the rect. From the middle of a 100 by 50 rect at 45 degrees,
    /// the distances are about 70.7 and 35.4, so it stops 25 right and 25 up.
    /// </summary>
    private static Vector2 RayToEdge(Vector2 c, Vector2 d, Rect r)
    {
        // A nearly zero component never reaches its edge, so infinity leaves the choice to the
        // other axis.
        float tx = d.X > 1e-6f ? (r.xMax - c.X) / d.X : d.X < -1e-6f ? (r.xMin - c.X) / d.X : float.PositiveInfinity;
        float ty = d.Y > 1e-6f ? (r.yMax - c.Y) / d.Y : d.Y < -1e-6f ? (r.yMin - c.Y) / d.Y : float.PositiveInfinity;
        float t = MathF.Max(0f, MathF.Min(tx, ty));
        if (float.IsInfinity(t)) t = 0f;
        return c + d * t;
    }

    /// <summary>With an alpha threshold, transparent pixels of a simple sprite let the pointer through.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (alphaHitTestMinimumThreshold <= 0f) return true;
        // No alpha can reach a threshold above 1, so the pointer is always let through.
        if (alphaHitTestMinimumThreshold > 1f) return false;
        if (overrideSprite?.texture is not Texture2D tex) return true;
        var local = transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        var r = DrawingRect();
        if (r.width <= 0 || r.height <= 0) return false;
        var uv = SpriteUv();
        // Maps the point as if the sprite were stretched over the drawing rect: a quarter of the
        // way across the rect reads a quarter of the way across the sprite's UVs.
        float u = uv.xMin + uv.width * (local.X - r.xMin) / r.width;
        float v = uv.yMin + uv.height * (local.Y - r.yMin) / r.height;
        return tex.GetPixelBilinear(u, v).a >= alphaHitTestMinimumThreshold;
    }
}
