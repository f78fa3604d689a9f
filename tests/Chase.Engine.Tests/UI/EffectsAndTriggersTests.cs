/*
 * Covers two helpers that sit beside a graphic: an outline, checked through the text runs the
 * painter records, and an event trigger, checked through scripted pointer moves. The second test
 * also shows that a disabled raycaster takes its canvas out of hit testing.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class EffectsAndTriggersTests : UiFixture
{
    [Fact]
    public void AnOutlinePaintsFourOffsetCopiesBehindTheTextInItsColour()
    {
        Screen.SetSize(960, 540); // canvas scale 0.5: an offset of 2 units is 1 pixel
        var t = Rect("label", null, Vector2.Zero, new Vector2(300, 60)).gameObject.AddComponent<Text>();
        t.text = "追捕";
        t.color = new Color(1, 1, 1, 0.8f);
        var outline = t.gameObject.AddComponent<Outline>();
        outline.effectColor = Color.black;
        outline.effectDistance = new Vector2(2, 2);
        Runner.Step();
        Paint();
        var runs = Painter.Texts.Select(x => x.Run).ToList();
        Assert.Equal(5, runs.Count);
        // The text itself is painted last, so the four copies recorded before it lie behind it.
        var main = runs[4];
        Assert.Equal(new Color(1, 1, 1, 0.8f), main.Color);
        // The copies take the effect's colour, with its alpha multiplied by that of the text: 1 *
        // 0.8 = 0.8. A fading text thus fades its outline too.
        Assert.All(runs.Take(4), r => Assert.Equal(new Color(0, 0, 0, 0.8f), r.Color));
        Assert.Equal(new Vector2(1, -1), runs[0].Position - main.Position); // y up in the canvas, down in the window
        Assert.Equal(new Vector2(-1, 1), runs[3].Position - main.Position);
    }

    [Fact]
    public void AnEventTriggerForwardsEnterAndExitAndADisabledRaycasterLetsPointersThrough()
    {
        var zone = Widget<Image>("cancel", Vector2.Zero, new Vector2(100, 100));
        var trigger = zone.gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.Add(EventTriggerType.PointerEnter, _ => seen.Add("enter"));
        trigger.Add(EventTriggerType.PointerExit, _ => seen.Add("exit"));
        Script.MoveTo(new Vector2(960, 540));
        // The exit can only follow an enter, so the pointer has to visit the zone first and then
        // leave for a far corner.
        Script.MoveTo(new Vector2(10, 10));
        Assert.Equal(new[] { "enter", "exit" }, seen);

        var raycaster = Canvas.gameObject.AddComponent<GraphicRaycaster>();
        // The zone already took the pointer before the test added this component, so it is the
        // disabled state that blocks hits here, not a missing raycaster. The list keeps its two
        // entries although the pointer is back over the zone.
        raycaster.enabled = false;
        Script.MoveTo(new Vector2(960, 540));
        Assert.False(EventSystem.current!.IsPointerOverGameObject());
        Assert.Equal(2, seen.Count);
    }
}
