/*
 * Checks how anchors, pivot, anchored position and size become a screen rect, and how that holds
 * up when the window is resized or a rect is moved, reparented or copied. The canvas scale ties
 * the tests together: 1 at 1920×1080, 2/3 at 1280×720 and 0.5 at 960×540, and worldRect and
 * position are in screen pixels while anchoredPosition and sizes are in canvas units. Some tests
 * read results without a step, which requires the transforms to be up to date at once; others step
 * first to go through a layout pass.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class RectLayoutTests : UiFixture
{
    // Screen size, anchors, pivot, anchored position, size → expected screen rect (x, y, w, h).
    public static TheoryData<int, int, float, float, float, float, float, float> Cases => new()
    {
        // 1920×1080: canvas units are pixels. Bottom-left anchored 200×100 box with a bottom-left pivot at (10, 20).
        { 1920, 1080, 0, 0, 10, 20, 10, 20 },
        // 1280×720: everything scales by 2/3.
        { 1280, 720, 0, 0, 10, 20, 10 * 2 / 3f, 20 * 2 / 3f },
        // Top-right anchor, top-right pivot, offset (-10, -20): hugs the top-right corner.
        { 1920, 1080, 1, 1, -10, -20, 1920 - 10 - 200, 1080 - 20 - 100 },
        // A 2:1 screen matched by width: scale 1.125, canvas 1920×960 units.
        { 2160, 1080, 1, 1, -10, -20, 2160 - (10 + 200) * 1.125f, 1080 - (20 + 100) * 1.125f },
    };

    /// <summary>
    /// Each row gives the screen size, one anchor value and one pivot value used for both axes, the
    /// anchored position and the expected lower-left corner. The size is fixed at 200×100 units.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsAndPivotPlaceTheRectOnScreen(int w, int h, float anchor, float pivot, float ax, float ay, float ex, float ey)
    {
        Screen.SetSize(w, h);
        var rt = Rect("box", null, Vector2.Zero, Vector2.Zero);
        rt.Set(new Vector2(anchor), new Vector2(anchor), new Vector2(pivot), new Vector2(ax, ay), new Vector2(200, 100));
        Runner.Step();
        // Read after the step, so it is the scale for this screen size. For 2160×1080 it is 2160 /
        // 1920 = 1.125, making the box 225×112.5 pixels.
        float s = Canvas.scaleFactor;
        var r = rt.worldRect;
        Assert.Equal(ex, r.x, 2);
        Assert.Equal(ey, r.y, 2);
        Assert.Equal(200 * s, r.width, 2);
        Assert.Equal(100 * s, r.height, 2);
    }

    [Fact]
    public void StretchedChildFollowsAWindowResizeAndKeepsItsMargins()
    {
        var panel = Rect("panel", null, Vector2.Zero, Vector2.Zero);
        // With stretched anchors sizeDelta is added to the parent's size: 1920 - 40 = 1880 wide,
        // centred, so the right edge lies at 1900 and the top at 1060.
        panel.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-40, -40)); // 20-unit margin
        var corner = Rect("corner", panel, Vector2.Zero, Vector2.Zero);
        // Pinned to the panel's top-right corner by anchor and pivot, so its max corner is also
        // the panel's.
        corner.Set(Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(50, 50));
        Runner.Step();
        Assert.Equal(new Vector2(1900, 1060), corner.worldRect.max);

        Screen.SetSize(960, 540);
        Runner.Step();
        Assert.Equal(0.5f, Canvas.scaleFactor, 4);
        // At half scale the 20-unit margin is 10 pixels and the 50-unit box is 25: 960 - 10 = 950,
        // and 950 - 25 = 925.
        Assert.Equal(new Vector2(950, 530), corner.worldRect.max);
        Assert.Equal(new Vector2(925, 505), corner.worldRect.min);
        Assert.Equal(Vector2.Zero, corner.anchoredPosition);
    }

    [Fact]
    public void SettingTheLocalPositionMovesTheAnchoredPositionAndSurvivesRelayout()
    {
        var rt = Rect("moved", null, Vector2.Zero, new Vector2(10, 10));
        rt.SetParent(Canvas.transform, false);
        // The anchor and pivot are both centred, so the local position and the anchored position
        // are the same numbers. The value has to be stored as an anchored position, or the
        // relayout below would put the rect back.
        rt.localPosition = new Vector3(100, 50, 0);
        Assert.Equal(new Vector2(100, 50), rt.anchoredPosition);
        Screen.SetSize(1280, 720);
        Runner.Step();
        Assert.Equal(new Vector2(100, 50), rt.anchoredPosition);
        // The new screen's middle is 640, and 100 units are 66.67 pixels, which gives 706.67.
        Assert.Equal(640 + 100 * 2 / 3f, rt.worldRect.center.X, 2);
    }

    [Fact]
    public void ReparentingWithWorldPositionKeptRecomputesTheAnchoredPosition()
    {
        var a = Rect("a", null, new Vector2(-300, 0), new Vector2(200, 200));
        var b = Rect("b", null, new Vector2(300, 100), new Vector2(200, 200));
        var child = Rect("child", a, new Vector2(10, 20), new Vector2(50, 50));
        var before = child.worldRect;
        // Parent b lies 600 right of a and 100 above it, so keeping the child in place turns (10,
        // 20) into (-590, -80).
        child.SetParent(b, true);
        Assert.Equal(before, child.worldRect);
        Assert.Equal(new Vector2(10 - 600, 20 - 100), child.anchoredPosition);
        // Moving the new parent must carry the child along, which shows that the link to b is live
        // and not just the stored rect.
        b.anchoredPosition += new Vector2(5, 0);
        Assert.Equal(before.x + 5, child.worldRect.x, 3);
    }

    [Fact]
    public void ACopiedRectKeepsItsAnchoringUnderANewParent()
    {
        var holder = Rect("holder", null, new Vector2(-500, 0), new Vector2(400, 400));
        var template = Rect("tpl", null, Vector2.Zero, Vector2.Zero);
        template.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(5, 5), new Vector2(20, 20));
        // Passing false keeps the anchored values instead of the world position, so the copy sits
        // 5 units inside holder's lower-left corner. It is read before any step.
        var copy = EngineObject.Instantiate(template.gameObject, holder, false);
        var rt = (RectTransform)copy.transform;
        Assert.Equal(new Vector2(5, 5), rt.anchoredPosition);
        // holder's lower-left corner is at (960-500-200, 540-200) = (260, 340)
        Assert.Equal(new Vector2(265, 345), rt.worldRect.min);
    }

    [Fact]
    public void ASettledCanvasStillPlacesPartsAddedOrMovedLater()
    {
        // Settled: passes over an unchanged tree may skip it, so what changes it afterwards must still be placed
        // by the next frame, read straight from the transforms as drawing reads them.
        var holder = Rect("holder", null, new Vector2(-500, 0), new Vector2(400, 400));
        var other = Rect("other", null, new Vector2(300, 0), new Vector2(100, 100));
        var template = Rect("tpl", null, Vector2.Zero, Vector2.Zero);
        template.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(5, 5), new Vector2(20, 20));
        // Several unchanged frames give the layout the chance to start skipping the tree.
        for (int i = 0; i < 3; i++) Runner.Step();

        var copy = EngineObject.Instantiate(template.gameObject, holder, false).transform;
        Runner.Step();
        // holder's lower-left corner is at (960-500-200, 540-200) = (260, 340)
        Assert.Equal(new Vector3(265, 345, 0), copy.position);

        // A move to another parent also keeps the anchored (5, 5), so the copy must land at
        // other's corner plus 5.
        copy.SetParent(other, false);
        Runner.Step();
        // other's lower-left corner is at (960+300-50, 540-50)
        Assert.Equal(new Vector3(1215, 495, 0), copy.position);

        Screen.SetSize(960, 540);
        Runner.Step();
        // Position is the pivot point, here the rect's lower-left corner. At half scale it becomes
        // (607.5, 247.5).
        Assert.Equal(new Vector3(1215, 495, 0) / 2, copy.position);
    }
}
