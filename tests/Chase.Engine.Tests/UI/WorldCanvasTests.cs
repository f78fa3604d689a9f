using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class WorldCanvasTests : UiFixture
{
    [Fact]
    public void AWorldSpaceLabelIsDrawnThroughTheProjectionAndIgnoredByPointers()
    {
        var world = new GameObject("HeadLabel").AddComponent<Canvas>();
        world.renderMode = Canvas.RenderMode.WorldSpace;
        var rt = world.rectTransform;
        rt.sizeDelta = new Vector2(200, 50);
        rt.position = new Vector3(2, 3, 0);
        rt.localScale = new Vector3(0.01f, 0.01f, 1f);
        var label = world.gameObject.AddComponent<Text>();
        label.text = "追";
        label.fontSize = 30;
        label.alignment = TextAnchor.MiddleCenter;
        Runner.Step();

        // 100 screen pixels per world unit, the world origin at the screen centre.
        UiRenderer.PaintAll(Painter, p => p.Z < -50 ? null : new Vector3(960 + p.X * 100, 540 + p.Y * 100, 0));
        var run = Assert.Single(Painter.Texts).Run;
        Assert.Equal(30f, run.FontSize, 2);                  // one canvas unit is one pixel here
        Assert.Equal(960 + 200 - 15, run.Position.X, 1);     // centred: 30 px wide glyph
        Assert.Equal(1080 - (540 + 300) - 18, run.Position.Y, 1); // 36 px line box centred on y = 840 (window 240)
        Assert.Equal(0f, run.Rotation, 3);

        UiRenderer.PaintAll(Painter);                        // no projection: world canvases are not drawn
        Assert.Empty(Painter.Texts);
        Assert.False(UiRaycaster.Raycast(new Vector2(1160, 840)).isValid);
    }
}
