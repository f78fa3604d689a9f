/*
 * Checks how JourneyParts scales menu content when the screen is wider than the design shape. Each
 * case sets the screen size, builds three bare rects without a canvas, passes them through
 * FitDesignBox or ScaleWithContent, and compares anchors, size, position and scale.
 */
using System.Numerics;
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Menus;

/// <summary>How the journey forms keep their layout from 16:10 to 21:9.</summary>
public class FormLayoutTests : GameFixture
{
    private static RectTransform Rect(string name, Vector2 anchor, Vector2 position, Transform? parent = null)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        return rt;
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 800, 1f)]
    [InlineData(2560, 1080, 0.75f)]
    public void AFullScreenRootKeepsTheDesignBoxAndWhatSitsOnTheMiddleLineMovesWithIt(int w, int h, float scale)
    {
        Screen.SetSize(w, h);
        var root = Rect("zoom", Vector2.Zero, Vector2.Zero);
        // Anchors from zero to one with no extra size make this rect full-screen, which is what
        // lets FitDesignBox replace its anchors and size. The corner rect has a single anchor
        // point and keeps its own.
        root.anchorMax = Vector2.One;
        root.sizeDelta = Vector2.Zero;
        var corner = Rect("roleList", new Vector2(0f, 1f), new Vector2(220f, -150f));
        var start = Rect("btn_start", new Vector2(0.5f, 0f), new Vector2(-340f, 90f));

        JourneyParts.FitDesignBox(root);
        JourneyParts.FitDesignBox(corner);
        JourneyParts.ScaleWithContent(start);

        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), JourneyParts.DesignSize), (root.anchorMin, root.anchorMax, root.sizeDelta));
        Assert.Equal(scale, root.localScale.X, 4);
        Assert.Equal((new Vector2(0f, 1f), new Vector2(220f, -150f)), (corner.anchorMin, corner.anchoredPosition)); // not a full-screen root: only scaled
        Assert.Equal(scale, corner.localScale.Y, 4);
        // At 0.75 the offset (-340, 90) must become (-255, 67.5).
        Assert.True(Vector2.Distance(new Vector2(-340f, 90f) * scale, start.anchoredPosition) < 1e-3f, $"the start button is at {start.anchoredPosition}");
    }
}
