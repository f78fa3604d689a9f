/*
 * Checks what reaches the painter: meshes that a graphic builds itself, and the quads of plain
 * images. Each test builds graphics on the fixture's canvas, runs a frame, paints, and reads the
 * painter's record. Canvas coordinates run upwards and window coordinates downwards, so expected y
 * values are flipped against the 1080 pixel height.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class CustomGraphicTests : UiFixture
{
    /// <summary>A frame around a hole: four quads between the outer rect and an inner one.</summary>
    private sealed class Frame : Image
    {
        public float inset = 50f;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = rectTransform.rect;
            var inner = Chase.Engine.Rect.MinMax(r.xMin + inset, r.yMin + inset, r.xMax - inset, r.yMax - inset);
            // The bottom and top strips span the full width and the side strips only the inner
            // height, so the corners are covered once. The order of the four quads matters to the
            // test, which picks vertices by index.
            vh.AddQuad(r.min, new Vector2(r.xMax, inner.yMin), color, Vector2.Zero, Vector2.One);
            vh.AddQuad(new Vector2(r.xMin, inner.yMax), r.max, color, Vector2.Zero, Vector2.One);
            vh.AddQuad(new Vector2(r.xMin, inner.yMin), new Vector2(inner.xMin, inner.yMax), color, Vector2.Zero, Vector2.One);
            vh.AddQuad(new Vector2(inner.xMax, inner.yMin), new Vector2(r.xMax, inner.yMax), color, Vector2.Zero, Vector2.One);
        }
    }

    [Fact]
    public void AGraphicThatBuildsItsOwnMeshIsPaintedFromItInWindowCoordinates()
    {
        var frame = Rect("frame", null, Vector2.Zero, new Vector2(300, 300)).gameObject.AddComponent<Frame>();
        frame.color = Color.black;
        Runner.Step();
        Paint();
        var mesh = Assert.Single(Painter.Meshes);
        // Four quads with 4 vertices and 6 indices each: 16 and 24.
        Assert.Equal(16, mesh.Vertices.Length);
        Assert.Equal(24, mesh.Indices.Length);
        // The outer bottom-left corner (810, 390 on screen) is at window y 1080 - 390 = 690.
        Assert.Equal(new Vector2(810, 690), mesh.Vertices[0].position);
        Assert.All(mesh.Vertices, v => Assert.Equal(Color.black, v.color));

        frame.inset = 100f;
        // The inset is a plain field that announces nothing when written, so the mesh has to be
        // marked for rebuilding by hand.
        frame.SetVerticesDirty();
        Paint();
        Assert.Equal(new Vector2(1010, 590), Painter.Meshes.Single().Vertices[12].position); // the right strip's inner corner
    }

    [Fact]
    public void HiddenObjectsDisabledGraphicsAndGroupAlphaShapeWhatIsDrawn()
    {
        var a = Rect("a", null, Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Image>();
        var b = Rect("b", null, Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Image>();
        var c = Rect("c", null, Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Image>();
        b.enabled = false;
        c.gameObject.SetActive(false);
        Canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Runner.Step();
        Paint();
        // Only the first image is left, as the second is disabled and the third sits on an
        // inactive object. The group on the canvas halves its alpha from 1 to 0.5.
        var q = Assert.Single(Painter.Quads).Quad;
        Assert.Equal(0.5f, q.Color.a, 3);
        Assert.Null(q.Texture);
        Assert.Equal(0, a.depth);
    }
}
