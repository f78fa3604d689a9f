/*
 * Turns raw device samples into per-frame state: what is held, what went down and what went up.
 * OnFrameStart clears and polls the sample, reports focus changes, then compares the mouse
 * buttons, keys and pad buttons with the previous frame. BuildTouches runs last because mouse
 * touches are made from the button state and delta worked out before it. The results stay
 * unchanged until the next OnFrameStart, so readers within a frame agree.
 */
namespace Chase.Engine;

/// <summary>
/// Reads the device at the start of every frame and keeps this frame's input for <see cref="Input"/>.
/// The mouse is finger 0 while a button is held; a press released within one poll is held for that frame and
/// released in the next, so every press is seen down and up.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    /// <summary>
    /// The system that Input reads from; Input.Install sets it and OnShutdown clears it.
    /// </summary>
    internal static InputSystem? s_active;

    private readonly InputSample _sample = new();
    private readonly bool[] _held = new bool[InputSample.MouseButtonCount];
    private readonly bool[] _down = new bool[InputSample.MouseButtonCount];
    private readonly bool[] _up = new bool[InputSample.MouseButtonCount];
    /// <summary>
    /// The two sets swap roles each frame, so last frame's keys stay available for comparison
    /// without allocating a new set.
    /// </summary>
    private HashSet<KeyCode> _keysHeld = new(), _keysHeldBefore = new();
    private readonly HashSet<KeyCode> _keysDown = new(), _keysUp = new(), _keysRepeat = new();
    private readonly List<Touch> _touches = new();
    /// <summary>
    /// Maps a device's touch id to a small finger number. An entry lives from the touch's first
    /// sample to the frame it goes missing, and _lastTouchPos holds the same ids.
    /// </summary>
    private readonly Dictionary<int, int> _fingerOfDeviceId = new();
    private readonly Dictionary<int, Vector2> _lastTouchPos = new();
    private HashSet<GamepadButton> _padHeld = new(), _padHeldBefore = new();
    private readonly HashSet<GamepadButton> _padDown = new(), _padUp = new();
    private Vector2 _lastMouse;
    /// <summary>
    /// False until the first sample, so the first delta is zero and not a jump from the origin.
    /// </summary>
    private bool _hasMouse;
    private bool _focused = true;

    public InputSystem(IInputDevice device) { Device = device; }

    public int Order => SystemOrder.Input;
    public IInputDevice Device { get; internal set; }

    public bool MousePresent { get; private set; }
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 Wheel { get; private set; }
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => _touches;
    /// <summary>The touches this frame are the mouse's (finger 0), not a touch screen's.</summary>
    public bool TouchesFromMouse { get; private set; } = true;

    /// <summary>
    /// The cast turns a negative index into a huge number, so one comparison rejects both ends of
    /// the range.
    /// </summary>
    public bool Held(int button) => (uint)button < _held.Length && _held[button];
    public bool Down(int button) => (uint)button < _down.Length && _down[button];
    public bool Up(int button) => (uint)button < _up.Length && _up[button];
    public bool KeyHeld(KeyCode k) => _keysHeld.Contains(k);
    public bool KeyDown(KeyCode k) => _keysDown.Contains(k);
    public bool KeyUp(KeyCode k) => _keysUp.Contains(k);
    public bool KeyRepeat(KeyCode k) => _keysRepeat.Contains(k);
    public bool GamepadPresent { get; private set; }
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }
    public float LeftTrigger { get; private set; }
    public float RightTrigger { get; private set; }
    public bool PadHeld(GamepadButton b) => _padHeld.Contains(b);
    public bool PadDown(GamepadButton b) => _padDown.Contains(b);
    public bool PadUp(GamepadButton b) => _padUp.Contains(b);
    public bool AnyPadDown => _padDown.Count > 0;
    public bool AnyKeyHeld => _keysHeld.Count > 0;
    public bool AnyKeyDown => _keysDown.Count > 0;

    public void OnFrameStart()
    {
        _sample.Clear();
        try { Device.Poll(_sample); }
        catch (Exception e)
        {
            Debug.LogException(e);
            // A poll that throws may have filled part of the sample. Clearing it drops that part,
            // so whatever was held reads as released this frame.
            _sample.Clear();
        }
        int h = Screen.height;
        var s = _sample;
        // Focus comes with the input, so a replayed match pauses where its recording did.
        if (s.Focused != _focused)
        {
            // Stored before notifying, and only a change gets here. The field starts true, so a
            // first sample with focus sends nothing.
            _focused = s.Focused;
            Application.NotifyFocus(_focused);
            Application.NotifyPause(!_focused);
        }
        MousePresent = s.MousePresent;
        var mouse = new Vector2(s.MousePosition.X, h - s.MousePosition.Y);
        MouseDelta = _hasMouse ? mouse - _lastMouse : Vector2.Zero;
        MousePosition = mouse;
        _lastMouse = mouse;
        _hasMouse = true;
        Wheel = s.Wheel;
        TypedText = s.Text.Length == 0 ? "" : Printable(s.Text.ToString());

        for (int b = 0; b < _held.Length; b++)
        {
            bool was = _held[b];
            // For a press and release within one poll, MousePressed alone makes this true, giving
            // down and held now; the next frame has neither flag, so it gives up.
            bool now = s.MouseHeld[b] || s.MousePressed[b];
            // MousePressed counts even if the button was already held, so a release and new press
            // between polls is a second down, with no up in between.
            _down[b] = s.MousePressed[b] || (now && !was);
            _up[b] = was && !now;
            _held[b] = now;
        }

        (_keysHeldBefore, _keysHeld) = (_keysHeld, _keysHeldBefore);
        _keysHeld.Clear();
        _keysHeld.UnionWith(s.KeysHeld);
        _keysHeld.UnionWith(s.KeysPressed);
        // Mouse buttons also count as keys, from Mouse0 upward, so AnyKeyHeld includes them. This
        // needs _held, which the loop above has just updated.
        for (int b = 0; b < _held.Length; b++) if (_held[b]) _keysHeld.Add(KeyCode.Mouse0 + b);
        _keysDown.Clear();
        _keysDown.UnionWith(s.KeysPressed);
        // Adds keys the device reports as held without having reported the press.
        foreach (var k in _keysHeld) if (!_keysHeldBefore.Contains(k)) _keysDown.Add(k);
        _keysUp.Clear();
        foreach (var k in _keysHeldBefore) if (!_keysHeld.Contains(k)) _keysUp.Add(k);
        _keysRepeat.Clear();
        _keysRepeat.UnionWith(s.KeysRepeated);

        GamepadPresent = s.GamepadPresent;
        LeftStick = s.LeftStick;
        RightStick = s.RightStick;
        LeftTrigger = s.LeftTrigger;
        RightTrigger = s.RightTrigger;
        (_padHeldBefore, _padHeld) = (_padHeld, _padHeldBefore);
        _padHeld.Clear();
        _padHeld.UnionWith(s.GamepadHeld);
        // Pad buttons follow the same rule as keys: a tap is held for one frame and goes up in the
        // next.
        _padHeld.UnionWith(s.GamepadPressed);
        _padDown.Clear();
        _padDown.UnionWith(s.GamepadPressed);
        foreach (var b in _padHeld) if (!_padHeldBefore.Contains(b)) _padDown.Add(b);
        _padUp.Clear();
        foreach (var b in _padHeldBefore) if (!_padHeld.Contains(b)) _padUp.Add(b);

        BuildTouches(s, h);
    }

    private void BuildTouches(InputSample s, int screenHeight)
    {
        _touches.Clear();
        float dt = World.HasCurrent ? Time.unscaledDeltaTime : 0f;
        // Finger entries left from the last frame keep the touch path active once more after the
        // last finger lifts, so its Ended touch is sent before the mouse takes over.
        TouchesFromMouse = s.Touches.Count == 0 && _fingerOfDeviceId.Count == 0;
        if (TouchesFromMouse)
        {
            // _up is included because the button is no longer held in the frame that must report
            // Ended.
            if (_held[0] || _up[0])
            {
                // The mouse may have travelled before the press; that movement is not part of the
                // touch.
                var delta = _down[0] ? Vector2.Zero : MouseDelta;
                var phase = _down[0] ? TouchPhase.Began : _up[0] ? TouchPhase.Ended
                    : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                _touches.Add(new Touch { fingerId = 0, position = MousePosition, rawPosition = MousePosition, deltaPosition = delta, deltaTime = dt, tapCount = 1, phase = phase });
            }
            return;
        }
        var seen = new HashSet<int>();
        foreach (var (id, raw) in s.Touches)
        {
            // If an id appears twice in a sample, the first entry wins.
            if (!seen.Add(id)) continue;
            var pos = new Vector2(raw.X, screenHeight - raw.Y);
            if (!_fingerOfDeviceId.TryGetValue(id, out int finger))
            {
                // Takes the lowest free number: with 0 and 2 in use, a new touch becomes 1.
                // Fingers lifted this frame are freed only further down, so their numbers are not
                // reused until the next frame.
                finger = 0;
                while (_fingerOfDeviceId.ContainsValue(finger)) finger++;
                _fingerOfDeviceId[id] = finger;
                _touches.Add(new Touch { fingerId = finger, position = pos, rawPosition = pos, deltaTime = dt, tapCount = 1, phase = TouchPhase.Began });
            }
            else
            {
                var delta = pos - _lastTouchPos[id];
                _touches.Add(new Touch { fingerId = finger, position = pos, rawPosition = pos, deltaPosition = delta, deltaTime = dt, tapCount = 1, phase = delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary });
            }
            _lastTouchPos[id] = pos;
        }
        // Ids missing from this sample have lifted. The keys are copied first because the loop
        // removes entries.
        foreach (var id in _fingerOfDeviceId.Keys.ToArray())
        {
            if (seen.Contains(id)) continue;
            // The device no longer reports a position, so the touch ends where it was last seen.
            _touches.Add(new Touch { fingerId = _fingerOfDeviceId[id], position = _lastTouchPos[id], rawPosition = _lastTouchPos[id], deltaTime = dt, tapCount = 1, phase = TouchPhase.Ended });
            _fingerOfDeviceId.Remove(id);
            _lastTouchPos.Remove(id);
        }
        // Touches were added in device order with the ended ones last; sorting gives callers a
        // stable order by finger.
        _touches.Sort((a, b) => a.fingerId.CompareTo(b.fingerId));
    }

    private static string Printable(string text)
    {
        // Builds a new string only when a control character is found: "a", tab, "b" becomes "ab",
        // while plain text is returned as it is.
        foreach (char c in text) if (char.IsControl(c)) return new string(text.Where(ch => !char.IsControl(ch)).ToArray());
        return text;
    }

    public void OnShutdown()
    {
        // Leaves the field alone if another system has since become the active one.
        if (s_active == this) s_active = null;
    }
}
