/*
 * Checks moving and using the focus by keyboard and gamepad. Scripted keys change the event
 * system's selected object, which the tests read by name, and the first key press only makes the
 * focus visible. Focus scopes limit where it can go: the topmost live scope holds it and receives
 * the cancel events. Positions matter throughout, since both the tab order and the arrow moves are
 * worked out from where the controls lie.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class FocusNavigationTests : UiFixture
{
    /// <summary>
    /// Sits on the same object as a focus scope and counts the cancels that reach it, which shows
    /// which scope got the key.
    /// </summary>
    private sealed class BackCounter : MonoBehaviour, ICancelHandler
    {
        public int Backs;
        public void OnCancel(BaseEventData e) => Backs++;
    }

    /// <summary>
    /// For use once something is selected: with no selection, reading a name from it throws.
    /// </summary>
    private GameObject Selected => EventSystem.current!.currentSelectedGameObject!;

    /// <summary>A 2 × 2 grid of buttons: a b on top, c d below.</summary>
    private Button[] Grid(Transform? parent = null) => new[]
    {
        Widget<Button>("a", new Vector2(-150, 100), new Vector2(200, 80), parent),
        Widget<Button>("b", new Vector2(150, 100), new Vector2(200, 80), parent),
        Widget<Button>("c", new Vector2(-150, -100), new Vector2(200, 80), parent),
        Widget<Button>("d", new Vector2(150, -100), new Vector2(200, 80), parent),
    };

    [Fact]
    public void TabWalksInReadingOrderAndWrapsArrowsAndTheGamepadMoveSpatially()
    {
        Grid();
        Runner.Step();
        Script.Key(KeyCode.Tab); // the first key only shows the focus
        Assert.Equal("a", Selected.name);
        Assert.True(EventSystem.current!.focusVisible);
        var walk = new List<string>();
        // Four steps on four buttons: row by row, left to right, and from the last one round to
        // the first.
        for (int i = 0; i < 4; i++) { Script.Key(KeyCode.Tab); walk.Add(Selected.name); }
        Assert.Equal(new[] { "b", "c", "d", "a" }, walk);
        // Shift reverses the walk, and from the first button it wraps backwards to the last.
        Script.KeyWith(KeyCode.LeftShift, KeyCode.Tab);
        Assert.Equal("d", Selected.name);

        Script.Key(KeyCode.UpArrow);
        Assert.Equal("b", Selected.name);
        Script.Key(KeyCode.UpArrow); // nothing above: stays
        Assert.Equal("b", Selected.name);
        Script.Gamepad(GamepadButton.DPadLeft);
        Assert.Equal("a", Selected.name);
        // Held for one frame and then centred, so it counts as a single step down, from a to c.
        Device.LeftStick = new Vector2(0, -1);
        Runner.Step();
        Device.LeftStick = Vector2.Zero;
        Runner.Step();
        Assert.Equal("c", Selected.name);
    }

    [Fact]
    public void EnterSpaceAndGamepadAPressTheFocusedButtonAndAMousePressHidesTheRing()
    {
        var buttons = Grid();
        int presses = 0;
        buttons[0].onClick.AddListener(() => presses++);
        Runner.Step();
        // The key that brings up the focus must not press the button as well, or a player would
        // trigger something not yet marked.
        Script.Key(KeyCode.Return); // shows the focus on a
        Assert.Equal(0, presses);
        Script.Key(KeyCode.Return);
        Script.Key(KeyCode.Space);
        Script.Gamepad(GamepadButton.South);
        Assert.Equal(3, presses);
        Paint();
        Assert.NotNull(FocusRing.Target());
        // The ring is painted as quads in its own band colour, so finding that colour shows it was
        // drawn.
        Assert.Contains(Painter.Quads, q => q.Quad.Color == FocusRing.Band);

        // A mouse press hides the ring, as the pointer now shows where the player is.
        ClickAt(Center(buttons[3]));
        Assert.False(EventSystem.current!.focusVisible);
        Assert.Null(FocusRing.Target());
    }

    [Fact]
    public void FocusStaysInsideTheTopmostScopeWhichTakesItWhenItOpensAndGetsEscapeAndB()
    {
        var formRoot = Rect("form", null, Vector2.Zero, new Vector2(1920, 1080));
        formRoot.gameObject.AddComponent<FocusScope>();
        var form = formRoot.gameObject.AddComponent<BackCounter>();
        Grid(formRoot);
        Runner.Step();
        Script.Key(KeyCode.Tab);
        Script.Key(KeyCode.Tab);
        Assert.Equal("b", Selected.name);

        var panelRoot = Rect("panel", null, Vector2.Zero, new Vector2(600, 400));
        panelRoot.gameObject.AddComponent<Image>();
        panelRoot.gameObject.AddComponent<FocusScope>();
        var panel = panelRoot.gameObject.AddComponent<BackCounter>();
        var yes = Widget<Button>("yes", new Vector2(-100, 0), new Vector2(150, 60), panelRoot);
        Widget<Button>("no", new Vector2(100, 0), new Vector2(150, 60), panelRoot);
        int behind = 0;
        // No frame has run since the panel was built, so the selection is still b in the form. Its
        // listener would reveal a key press that gets past the panel.
        Selected.GetComponent<Button>()!.onClick.AddListener(() => behind++);
        Runner.Step();
        Assert.Equal(yes.gameObject, Selected); // the panel took the focus

        var seen = new HashSet<string>();
        // Four steps are more than the panel's two buttons, so the walk wraps. Leaving the panel
        // would add a form button's name to the set.
        for (int i = 0; i < 4; i++) { Script.Key(KeyCode.Tab); seen.Add(Selected.name); }
        Assert.Equal(new HashSet<string> { "yes", "no" }, seen);
        Script.Key(KeyCode.Return);
        Assert.Equal(0, behind);

        Script.Key(KeyCode.Escape);
        Script.Gamepad(GamepadButton.East);
        // Escape and the gamepad's east button each send one cancel, both to the panel. The form
        // below hears neither until the panel has closed.
        Assert.Equal((2, 0), (panel.Backs, form.Backs));
        panelRoot.gameObject.SetActive(false);
        Runner.Step();
        // The focus was on b before the panel opened, but this scope has no preferred control set
        // and starts again at its first one.
        Assert.Equal("a", Selected.name); // back in the form, at its first control
        Script.Key(KeyCode.Escape);
        Assert.Equal(1, form.Backs);
    }

    [Fact]
    public void AFieldBeingEditedKeepsItsKeysAndASliderTakesArrowsAlongItsAxis()
    {
        var field = Widget<InputField>("field", new Vector2(0, 200), new Vector2(400, 60));
        var text = Widget<Text>("text", Vector2.Zero, new Vector2(380, 50), field.transform);
        field.textComponent = text;
        var slider = Widget<Slider>("slider", new Vector2(0, 0), new Vector2(400, 40));
        var below = Widget<Button>("below", new Vector2(0, -200), new Vector2(200, 60));
        Runner.Step();
        ClickAt(Center(field));
        Assert.True(field.isFocused);
        Script.Type("a b");
        // A bare key press brings no character, so the text stays "a b". The point is that neither
        // space nor arrow acts on the focus while the field is being edited.
        Script.Key(KeyCode.Space);
        Script.Key(KeyCode.LeftArrow);
        Assert.Equal(field.gameObject, Selected);
        Assert.Equal("a b", field.text);
        // Escape belongs to the edit first: it ends typing instead of going on as a cancel.
        Script.Key(KeyCode.Escape); // ends the edit, no back
        Assert.False(field.isFocused);

        slider.Select();
        Script.Key(KeyCode.RightArrow);
        Script.Key(KeyCode.RightArrow);
        // Two presses of 0.1 each. Arrows along the slider's axis change its value and leave the
        // focus where it is.
        Assert.Equal(0.2f, slider.value, 3);
        Assert.Equal(slider.gameObject, Selected);
        // Down runs across the slider's axis, so it moves the focus on to the button underneath.
        Script.Key(KeyCode.DownArrow);
        Assert.Equal(below.gameObject, Selected);
    }

    [Fact]
    public void WhenAPanelInsideTheFormClosesItsHiddenButtonGivesTheFocusBackToTheForm()
    {
        var formRoot = Rect("form", null, Vector2.Zero, new Vector2(1920, 1080));
        var form = formRoot.gameObject.AddComponent<FocusScope>();
        var start = Widget<Button>("start", new Vector2(0, -300), new Vector2(300, 90), formRoot);
        // Names the control that the form selects when the focus comes back to it.
        form.firstSelected = start;
        var panelRoot = Rect("panel", formRoot, Vector2.Zero, new Vector2(600, 400));
        panelRoot.gameObject.AddComponent<FocusScope>();
        var accept = Widget<Button>("accept", Vector2.Zero, new Vector2(200, 80), panelRoot);
        int accepted = 0, started = 0;
        // The handler hides the very button that has the focus, so the selection would otherwise
        // rest on an inactive object.
        accept.onClick.AddListener(() => { accepted++; panelRoot.gameObject.SetActive(false); });
        start.onClick.AddListener(() => started++);
        Runner.Step();
        // Only shows the focus, which the nested panel holds as the topmost scope. The Return
        // after it does the pressing.
        Script.Key(KeyCode.Tab);
        Script.Key(KeyCode.Return);
        Assert.Equal(1, accepted);
        // The form takes the focus back in the frame after the panel has closed.
        Runner.Step();
        Assert.Equal(start.gameObject, Selected);
        // The focus is still visible after the change of scope, so this one key presses the start
        // button directly.
        Script.Key(KeyCode.Return);
        Assert.Equal(1, started);
    }
}
