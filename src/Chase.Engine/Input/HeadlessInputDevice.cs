/*
 * Collects scripted input between frames and hands it over when Poll is called. State such as held
 * buttons, keys, sticks and touches persists from poll to poll until a call changes it, while
 * presses, repeats, wheel movement and typed text are gathered and then emptied by Poll. Each
 * event is therefore reported in exactly one sample.
 */
namespace Chase.Engine;

/// <summary>
/// An input device driven by code (tests, scripted runs). Positions given to it are screen pixels with the
/// origin at the bottom-left, as the engine reports them. Actions take effect at the next frame's poll.
/// </summary>
public sealed class HeadlessInputDevice : IInputDevice
{
    private readonly bool[] _held = new bool[InputSample.MouseButtonCount];
    /// <summary>
    /// Kept apart from _held so that a press still reaches the next poll when the release comes
    /// first.
    /// </summary>
    private readonly bool[] _pressed = new bool[InputSample.MouseButtonCount];
    private readonly HashSet<KeyCode> _keysHeld = new(), _keysPressed = new(), _keysRepeated = new();
    private readonly System.Text.StringBuilder _text = new();
    /// <summary>
    /// Sorted by id, so touches that land in the same frame are reported in ascending id order
    /// whatever order the script added them in.
    /// </summary>
    private readonly SortedDictionary<int, Vector2> _touches = new();
    private Vector2 _wheel;
    private readonly HashSet<GamepadButton> _padHeld = new(), _padPressed = new();

    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    /// <summary>The window has the focus; false pauses the application from the next frame.</summary>
    public bool Focused { get; set; } = true;
    public string Clipboard { get; set; } = "";
    public bool GamepadPresent { get; set; }
    /// <summary>The sticks, −1…1, y up; the triggers 0…1.</summary>
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    public void MoveMouse(Vector2 screenPosition) => MousePosition = screenPosition;
    public void MoveMouse(float x, float y) => MousePosition = new Vector2(x, y);

    /// <summary>
    /// The button indexes the arrays directly, so it must be 0 to 2; other values throw.
    /// </summary>
    public void PressMouse(int button = 0)
    {
        _held[button] = true;
        _pressed[button] = true;
    }

    public void ReleaseMouse(int button = 0) => _held[button] = false;

    /// <summary>Press and release before the next frame, as a quick click arrives.</summary>
    public void Click(Vector2 screenPosition, int button = 0)
    {
        MousePosition = screenPosition;
        _pressed[button] = true;
        // Clears a hold left by an earlier PressMouse too, so after the click the button counts as
        // up.
        _held[button] = false;
    }

    /// <summary>
    /// Adds up between polls: two calls of 1 notch reach the sample as 2.
    /// </summary>
    public void Scroll(float notchesUp, float notchesRight = 0f) => _wheel += new Vector2(notchesRight, notchesUp);

    public void PressKey(KeyCode key)
    {
        _keysHeld.Add(key);
        _keysPressed.Add(key);
    }

    public void ReleaseKey(KeyCode key) => _keysHeld.Remove(key);

    /// <summary>Press and release before the next frame.</summary>
    public void TapKey(KeyCode key) => _keysPressed.Add(key);

    public void RepeatKey(KeyCode key) => _keysRepeated.Add(key);

    public void PressGamepad(GamepadButton button)
    {
        // Pressing implies a connected pad; releasing does not disconnect it, so GamepadPresent
        // stays true until set otherwise.
        GamepadPresent = true;
        _padHeld.Add(button);
        _padPressed.Add(button);
    }

    public void ReleaseGamepad(GamepadButton button) => _padHeld.Remove(button);

    /// <summary>Press and release before the next frame.</summary>
    public void TapGamepad(GamepadButton button)
    {
        GamepadPresent = true;
        _padPressed.Add(button);
    }

    public void Type(string text) => _text.Append(text);

    public void TouchDown(int id, Vector2 screenPosition) => _touches[id] = screenPosition;
    /// <summary>
    /// A move for an id that is not down is ignored, so it cannot start a touch.
    /// </summary>
    public void TouchMove(int id, Vector2 screenPosition) { if (_touches.ContainsKey(id)) _touches[id] = screenPosition; }
    public void TouchUp(int id) => _touches.Remove(id);

    public void Poll(InputSample sample)
    {
        int h = Screen.height;
        sample.MousePresent = MousePresent;
        sample.Focused = Focused;
        // Samples use a top-left origin, so y is flipped: with a height of 600, y 100 is sent as
        // 500, and InputSystem turns it back into 100.
        sample.MousePosition = new Vector2(MousePosition.X, h - MousePosition.Y);
        sample.Wheel = _wheel;
        for (int i = 0; i < _held.Length; i++)
        {
            sample.MouseHeld[i] = _held[i];
            sample.MousePressed[i] = _pressed[i];
        }
        // The sets, text and touches are added to what the sample holds, so the caller must pass a
        // cleared one.
        sample.KeysHeld.UnionWith(_keysHeld);
        sample.KeysPressed.UnionWith(_keysPressed);
        sample.KeysRepeated.UnionWith(_keysRepeated);
        sample.Text.Append(_text);
        foreach (var (id, p) in _touches) sample.Touches.Add((id, new Vector2(p.X, h - p.Y)));
        sample.GamepadPresent = GamepadPresent;
        sample.LeftStick = LeftStick;
        sample.RightStick = RightStick;
        sample.LeftTrigger = LeftTrigger;
        sample.RightTrigger = RightTrigger;
        sample.GamepadHeld.UnionWith(_padHeld);
        sample.GamepadPressed.UnionWith(_padPressed);
        _padPressed.Clear();

        // The one-shot input is dropped once copied; left in place, a single press would count as
        // a new one every frame.
        _wheel = default;
        Array.Clear(_pressed);
        _keysPressed.Clear();
        _keysRepeated.Clear();
        _text.Clear();
    }

    public string GetClipboardText() => Clipboard;
    public void SetClipboardText(string text) => Clipboard = text ?? "";
}
