/*
 * Exercises toggles, input fields, sliders, masks and buttons as a user would, with pointer and
 * key events going through the scripted device. Clicks, drags, pastes and keys sent through the
 * script take effect without a further step in the test, whereas direct Device calls need a
 * Runner.Step to be seen. Results are read from the widget's properties, from the events collected
 * in lists or counters, and from the recorded painting.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class WidgetTests : UiFixture
{
    [Fact]
    public void AToggleGroupKeepsExactlyOneToggleOn()
    {
        var group = Rect("group", null, Vector2.Zero, new Vector2(600, 100)).gameObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = Widget<Toggle>("t" + i, new Vector2(-200 + 200 * i, 0), new Vector2(100, 100), group.transform);
            t.group = group;
            // The loop variable is shared by all the closures, so each listener needs its own copy
            // of the index.
            int n = i;
            t.onValueChanged.AddListener(on => changes.Add($"{n}:{on}"));
            toggles.Add(t);
        }
        Runner.Step(); // the group's start turns the first one on
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn));

        ClickAt(Center(toggles[2]));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        ClickAt(Center(toggles[2])); // the on toggle cannot be switched off by hand
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        toggles[1].isOn = true;
        Assert.Single(group.ActiveToggles());
        // The toggle being replaced reports off before the new one reports on, and the refused
        // second click adds no event.
        Assert.Equal(new[] { "0:True", "0:False", "2:True", "2:False", "1:True" }, changes);
    }

    /// <summary>
    /// Builds a field with a text child that fills it. A limit of 0 means no limit, as the number
    /// cases below rely on.
    /// </summary>
    private InputField BuildInput(int limit = 0, InputField.ContentType type = InputField.ContentType.Standard)
    {
        var field = Widget<InputField>("field", Vector2.Zero, new Vector2(400, 60));
        var label = Rect("Text", field.transform, Vector2.Zero, Vector2.Zero);
        label.Stretch();
        field.textComponent = label.gameObject.AddComponent<Text>();
        field.textComponent.fontSize = 30;
        field.characterLimit = limit;
        field.contentType = type;
        return field;
    }

    [Fact]
    public void TypedUnicodeAndPasteReachTheFocusedFieldAndEndEditReportsTheText()
    {
        var field = BuildInput();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        // Must be dropped and not kept back until the field gains focus, or it would turn up in
        // the text below.
        Device.Type("ignored"); // not focused yet
        Runner.Step();
        ClickAt(Center(field));
        Assert.True(field.isFocused);
        Device.Type("追捕者 ok");
        Runner.Step();
        Script.Paste("😀x");
        // This first Backspace removes the "x" and leaves the emoji at the end for the next one.
        Script.Key(KeyCode.Backspace);
        Assert.Equal("追捕者 ok😀", field.text);
        Device.TapKey(KeyCode.Backspace); // removes the whole emoji, not half of it
        Runner.Step();
        Assert.Equal("追捕者 ok", field.text);
        Assert.Equal("追捕者 ok", field.textComponent!.text);

        Device.TapKey(KeyCode.Return);
        Runner.Step();
        Assert.False(field.isFocused);
        // Return ends the edit and reports once.
        Assert.Equal(new[] { "追捕者 ok" }, ended);
    }

    [Fact]
    public void TheFocusedFieldPaintsACaretAfterThePressedCharacter()
    {
        var field = BuildInput();
        field.caretBlinkRate = 0f; // steady caret
        field.text = "abcd";
        field.textComponent!.alignment = TextAnchor.MiddleLeft;
        var left = field.textComponent.rectTransform.worldRect.xMin;
        // 30 px: each latin letter is 16.5 px; pressing just right of the middle of "b" puts the caret after it.
        ClickAt(new Vector2(left + 16.5f + 10f, Center(field).Y));
        // "b" covers 16.5 to 33 with its middle at 24.75; the click at 26.5 is past that, so the
        // caret goes to index 2.
        Assert.Equal(2, field.caretPosition);
        Paint();
        // The caret is the last quad painted, which puts it on top of the field's background.
        var caret = Painter.Quads.Select(q => q.Quad).Last();
        Assert.Equal(left + 33f, caret.Bounds.xMin, 2);

        // A click on an empty corner takes the focus away, and the caret must go with it.
        ClickAt(new Vector2(10, 10));
        Paint();
        Assert.DoesNotContain(Painter.Quads, q => q.Quad.Color == field.caretColor);
    }

    /// <summary>
    /// The newline is dropped before the limit counts, which leaves "abcd". Whole numbers take a
    /// minus just at the start and no point; decimals take a single point; alphanumeric refuses the
    /// underscore, the space and the Chinese character.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 4, "ab\ncdef", "abcd")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a-3.5", "-1235")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a_b 9中", "ab9")]
    public void TheFieldDropsWhatItsTypeAndLimitRefuse(InputField.ContentType type, int limit, string typed, string expected)
    {
        var field = BuildInput(limit, type);
        ClickAt(Center(field));
        Device.Type(typed);
        Runner.Step();
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void EscapeRestoresTheTextAndAClickElsewhereEndsTheEdit()
    {
        var field = BuildInput();
        field.text = "keep";
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        ClickAt(Center(field));
        Device.Type("zz");
        Runner.Step();
        // Escape drops the "zz" and also ends the edit, so the restored "keep" is reported as the
        // first entry.
        Device.TapKey(KeyCode.Escape);
        Runner.Step();
        Assert.Equal("keep", field.text);

        ClickAt(Center(field));
        Device.Type("!");
        Runner.Step();
        ClickAt(new Vector2(10, 10));
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "keep", "keep!" }, ended);
    }

    [Fact]
    public void ASliderFollowsThePointerAndMovesFillAndHandle()
    {
        var slider = Widget<Slider>("slider", Vector2.Zero, new Vector2(400, 40));
        var area = Rect("area", slider.transform, Vector2.Zero, Vector2.Zero);
        area.Stretch();
        var fill = Rect("fill", area, Vector2.Zero, Vector2.Zero);
        // The fill starts with no width; the slider widens it by moving anchorMax.X from 0 to 1.
        fill.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var handle = Rect("handle", area, Vector2.Zero, new Vector2(20, 40));
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 10;
        slider.maxValue = 20;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        var left = slider.rectTransform.worldRect.min.X;
        ClickAt(new Vector2(left + 100, Center(slider).Y));
        // 100 of 400 units is a quarter of the way: 10 + 0.25 × 10 = 12.5.
        Assert.Equal(12.5f, slider.value, 3);
        // The drag ends 500 past the right edge, so the value must stop at the maximum.
        Drag(new Vector2(left + 100, Center(slider).Y), new Vector2(left + 900, Center(slider).Y));
        Assert.Equal(20f, slider.value, 3);
        Assert.Equal(1f, fill.anchorMax.X, 3);
        // At the maximum the handle is centred on the edge, so half of it sticks out.
        Assert.Equal(slider.rectTransform.worldRect.max.X, handle.worldRect.center.X, 1);
        Assert.Equal(20f, values[^1]);
    }

    [Fact]
    public void AMaskClipsDrawingAndPointerHitsToItsRect()
    {
        var maskImage = Widget<Image>("mask", Vector2.Zero, new Vector2(200, 200));
        var mask = maskImage.gameObject.AddComponent<Mask>();
        // The mask still clips but is not painted itself, which is why a single quad, the
        // button's, is expected.
        mask.showMaskGraphic = false;
        int clicks = 0;
        var inner = Widget<Button>("inner", new Vector2(150, 0), new Vector2(200, 50), maskImage.transform); // half outside
        inner.onClick.AddListener(() => clicks++);
        Runner.Step();
        Paint();

        var quad = Assert.Single(Painter.Quads).Quad;
        Assert.Equal(new Rect(860, 440, 200, 200), quad.Clip);
        // The button runs from x 1010 to 1210 and the mask ends at 1060, so 1050 hits and 1170
        // does not.
        ClickAt(new Vector2(960 + 150 - 60, 540)); // inside the mask
        ClickAt(new Vector2(960 + 150 + 60, 540)); // outside it
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ButtonColourTintShowsPressAndDisabledStates()
    {
        var b = Widget<Button>("b", Vector2.Zero, new Vector2(100, 100));
        // Without a fade the tint is reached at once and can be compared after a single step.
        b.colors = b.colors with { fadeDuration = 0f };
        var img = (Image)b.targetGraphic!;
        Device.MoveMouse(Center(b));
        Runner.Step();
        Device.PressMouse();
        Runner.Step();
        Assert.Equal(b.colors.pressedColor, img.tintColor);
        // Released first, so the pressed state cannot mix with the disabled tint.
        Device.ReleaseMouse();
        Runner.Step();
        b.interactable = false;
        Runner.Step();
        Assert.Equal(b.colors.disabledColor, img.tintColor);
    }
}
