/*
 * Covers small UI pieces one at a time: the typewriter text, the story transition that uses it,
 * the progress number, dragging a model, the button and slider binding, and the hover events.
 * Objects are built by hand, and where a component reads its surroundings on waking, the object
 * stays inactive until everything is in place. Timed behaviour is advanced through the Runner.
 */
using System.Numerics;
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Ui;

public class WidgetTests : GameFixture
{
    /// <summary>
    /// The object is inactive while its components are added, so the typewriter does not wake
    /// before the text is there. With active false, the caller can still change things and must
    /// activate it itself.
    /// </summary>
    private static Text Label(string content, bool active = true)
    {
        var go = new GameObject("content");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var t = go.AddComponent<Text>();
        t.text = content;
        go.AddComponent<TypewriterEffect>();
        if (active) go.SetActive(true);
        return t;
    }

    [Theory]
    [InlineData(0.02f, 0.1f)] // raised to the floor
    [InlineData(0.25f, 0.25f)]
    public void TheTypewriterTypesOneCharacterPerDelayNeverFasterThanTenASecond(float asked, float delay)
    {
        var text = Label("", active: false);
        var writer = text.GetComponent<TypewriterEffect>()!;
        // Despite its name the value is used as the delay in seconds between two characters, and
        // waking raises it to at least 0.1.
        writer.charsPerSecond = asked;
        text.text = "追捕者来了";
        text.gameObject.SetActive(true);
        // On waking, the typewriter takes over the full text and blanks the label, so the text has
        // to be set before activation.
        Assert.Equal("", text.text);
        Assert.Equal(delay, writer.charsPerSecond);

        // With a delay of 0.1 this is 0.23 s: two characters are due, at 0.1 and 0.2, and the
        // third only at 0.3. The spare 0.03 s keeps the check away from the exact moment.
        Runner.Seconds(delay * 2 + 0.03f);
        Assert.Equal("追捕", text.text);
        Runner.Seconds(delay * 3 + 0.1f);
        Assert.Equal("追捕者来了", text.text);
        Assert.False(writer.isActive);
    }

    [Fact]
    public void PressingDuringTypingFinishesTheTextAndASecondPressResumesTheTransition()
    {
        // The story text of a lost match, without the whole table (which other tests load themselves).
        var texts = I18N.instance;
        // The text table is shared with other tests, so its read flag and any earlier entry 87 are
        // remembered and put back, even when the test fails.
        bool wasRead = texts.m_isInited;
        var had = texts.m_i18nCfg.GetValueOrDefault(87);
        texts.m_i18nCfg[87] = new Chase.Game.Data.I18NCfgItem { id = 87, zhCn = "你心有不甘地跌倒在地。", zhTw = "你心有不甘地跌倒在地。", english = "You fell." };
        try { TypeTheStory(); }
        finally
        {
            // When there was no entry before, the added one is removed, so the table does not keep
            // a leftover.
            if (had != null) texts.m_i18nCfg[87] = had; else texts.m_i18nCfg.Remove(87);
            texts.m_isInited = wasRead;
        }
    }

    private void TypeTheStory()
    {
        var form = new GameObject("TransitionsForm");
        form.SetActive(false);
        form.AddComponent<RectTransform>();
        var content = Label("", active: false);
        content.transform.SetParent(form.transform, false);
        var button = new GameObject("Button");
        button.AddComponent<RectTransform>().SetParent(form.transform, false);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var t = form.AddComponent<TransitionsForm>();
        // Activated last, after the label and the button are children of the form, so it can find
        // them when it wakes.
        form.SetActive(true);
        Runner.Step();
        var writer = content.GetComponent<TypewriterEffect>()!;
        Assert.True(writer.isActive);

        Runner.Seconds(TransitionsForm.ReadingPoint + 0.1f);
        Assert.Equal(0f, t.anim!.speed); // stopped at the reading point
        // The first press only completes the text. The animation stays stopped at its reading
        // point until the second press sets its speed back to 1.
        t.OnClickButton();
        Assert.False(writer.isActive);
        Assert.Equal(I18N.GetStr(87), content.text);
        // Without this the comparison above would also pass if the lookup and the label were both
        // empty.
        Assert.NotEqual("", content.text);
        Assert.Equal(0f, t.anim.speed);
        t.OnClickButton();
        Assert.Equal(1f, t.anim.speed);
    }

    [Theory]
    [InlineData(99.9f, "99")]
    [InlineData(0.4f, "0")]
    [InlineData(100f, "100")]
    public void ProgressTextShowsTheWholeNumberBelow(float progress, string shown)
    {
        var go = new GameObject("Text");
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Text>();
        // The fraction is cut off and not rounded, so 99.9 shows 99 and 100 appears only when
        // progress really gets there.
        go.AddComponent<TextProgress>().ChangeProgress(progress);
        Assert.Equal(shown, text.text);
    }

    [Fact]
    public void ADragTurnsTheModelOneDegreePerPixelAndAStepThatDoesNotMoveChangesNothing()
    {
        var model = new GameObject("model").transform;
        model.localRotation = Quaternion.Euler(10f, 30f, 0f);
        var drag = new GameObject("drag").AddComponent<Drag>();
        drag.model = model;
        drag.OnPointerDown(new PointerEventData { position = new Vector2(500, 300) });
        var still = model.localRotation;
        // The pointer has not moved since the press, so even the 10-degree tilt must survive; a
        // real move would reset it.
        drag.OnDrag(new PointerEventData { position = new Vector2(500, 300) });
        Assert.Equal(still, model.localRotation);

        // The pointer goes 20 pixels left, so the turn grows from 30 to 50 degrees. The 10 pixels
        // upwards add nothing, and the tilt becomes 0.
        drag.OnDrag(new PointerEventData { position = new Vector2(480, 310) });
        Assert.Equal(50f, model.localEulerAngles.Y, 2);
        Assert.Equal(0f, model.localEulerAngles.X, 2);
    }

    [Fact]
    public void AMissingElementIsLoggedAndGivesNothing()
    {
        var binder = new GameObject("form").AddComponent<Chase.Game.Data.TemplateBinder>();
        // The form has no child of this name. The helper logs it and returns null instead of
        // throwing.
        Assert.Null(UGUITool.SetButton(binder, "btn_start", _ => { }));
        Assert.Null(UGUITool.SetSlider(binder, "Slider", _ => { }));
        Assert.Contains(Log.Lines, l => l.Text.Contains("SetButton Error, obj is null: btn_start"));
        Assert.Contains(Log.Lines, l => l.Text.Contains("SetSlider Error, obj is null: Slider"));
    }

    [Fact]
    public void TheCancelButtonHoverRaisesItsEvents()
    {
        var seen = new List<string>();
        EventDispatcher.instance.Regist(EventNameDef.Cancel_Enter, _ => seen.Add("enter"));
        EventDispatcher.instance.Regist(EventNameDef.Cancel_Exit, _ => seen.Add("exit"));
        var b = new GameObject("btn_cancel").AddComponent<ButtonEvent>();
        b.MouseEnter();
        b.MouseExit();
        // The list is read right after the calls with no step in between, so the events must reach
        // their listeners during the call.
        Assert.Equal(new[] { "enter", "exit" }, seen);
    }
}
