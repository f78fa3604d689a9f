/*
 * Drives a dropdown with real pointer clicks through open, choose, reopen and dismiss, and checks
 * value, caption and notifications after them.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class DropdownTests : UiFixture
{
    [Fact]
    public void ChoosingFromTheOpenListSetsTheValueAndTheCaptionAndAnOutsidePressClosesIt()
    {
        var dd = Widget<Dropdown>("dd", Vector2.Zero, new Vector2(300, 50));
        var caption = Rect("Label", dd.transform, Vector2.Zero, Vector2.Zero);
        caption.Stretch();
        dd.captionText = caption.gameObject.AddComponent<Text>();
        dd.AddOptions(new[] { "简单", "普通", "困难" });
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);
        Runner.Step();
        // The caption shows the first option before anything has been chosen.
        Assert.Equal("简单", dd.captionText.text);

        ClickAt(Center(dd));
        Assert.True(dd.expanded);
        ClickAt(Center(dd) - new Vector2(0, 50 * 2 + 25)); // the third entry, two rows below the first
        Assert.False(dd.expanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("困难", dd.captionText.text);

        ClickAt(Center(dd));
        // Far from both the control and its list. The press must close the list without a choice,
        // so the listener's record still holds the single 2 from before.
        ClickAt(new Vector2(50, 1000));
        Assert.False(dd.expanded);
        Assert.Equal(new[] { 2 }, chosen);
    }
}
