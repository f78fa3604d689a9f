/*
 * Checks that a toggle applies its current state to a check mark assigned after the toggle was
 * created, and fades the mark in when switched on.
 */
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class ToggleGraphicTests : EngineFixture
{
    [Fact]
    public void CheckMarkAssignedAfterCreationFollowsTheState()
    {
        var go = new GameObject("toggle");
        go.AddComponent<RectTransform>();
        var toggle = go.AddComponent<Toggle>();
        var check = new GameObject("check");
        check.AddComponent<RectTransform>().SetParent(go.transform, false);
        var mark = check.AddComponent<Image>();
        toggle.graphic = mark; // off, the default: the mark must hide at once
        Runner.Step();
        Assert.Equal(0f, mark.tintColor.a, 3);
        toggle.isOn = true;
        // The mark is not required to appear at once: this gives its fade time to finish.
        Runner.Seconds(0.2f);
        Assert.Equal(1f, mark.tintColor.a, 3);
    }
}
