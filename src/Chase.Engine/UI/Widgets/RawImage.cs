/*
 * Draws a texture as one tinted quad. Paint sends that quad straight to the paint context, except
 * for derived types found to override the mesh building, which the base class paints instead.
 */
namespace Chase.Engine;

/// <summary>Shows a texture (a render target too) over its rect, cropped to <see cref="uvRect"/>.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }
    public Rect uvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }
    public override Texture? mainTexture => Alive(_texture) ? _texture : null;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        vh.AddQuad(r.min, r.max, color, _uvRect.min, _uvRect.max);
    }

    protected internal override void Paint(UiPaintContext ctx)
    {
        if (HasCustomMesh) { base.Paint(ctx); return; }
        ctx.Quad(transform, rectTransform.rect, _uvRect.min, _uvRect.max, color * tintColor, mainTexture);
    }

    /// <summary>
    /// The type test comes first, so a plain RawImage skips the override lookup.
    /// </summary>
    private bool HasCustomMesh => GetType() != typeof(RawImage) && MeshOverride.Overrides(GetType(), typeof(RawImage));

    public override void SetNativeSize()
    {
        var tex = mainTexture;
        if (tex == null) return;
        var rt = rectTransform;
        // sizeDelta equals the size only when the anchors coincide, so they are joined first. A
        // texture 256 wide with a uvRect width of 0.5 gives 128.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(tex.width * _uvRect.width, tex.height * _uvRect.height);
    }
}
