/*
 * Gathers raylib input into latches and hands it to the engine as one InputSample per Poll.
 * Capture adds presses, repeats, wheel movement and typed text to the private fields, and runs
 * both after a frame is presented (through DesktopHost.AfterPresent) and inside Poll. Poll then
 * copies the latches into the sample, reads held keys, pad state and pointer position directly
 * from raylib, and empties the latches so each press is reported once. Capture has to follow each
 * raylib event poll, because the next poll overwrites the momentary flags it reads.
 */
using System.Text;

namespace Chase.Engine.Raylib;

/// <summary>
/// Mouse, wheel, keyboard, typed text and clipboard from the raylib window. Raylib polls its events when a
/// frame is presented; this device also polls at the start of each frame and keeps what happened in between,
/// so a button pressed and released between two engine frames still reports its press.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice, IDisposable
{
    /// <summary>
    /// The position here is the button index used everywhere else: 0 left, 1 right, 2 middle, the
    /// same numbering X11RawButtons.Drain counts into.
    /// </summary>
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    /// <summary>
    /// Only these keys produce repeats. Each needs an entry in KeyMap, since Capture adds the
    /// translated code without testing for None.
    /// </summary>
    private static readonly KeyboardKey[] RepeatKeys =
    {
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.Home, KeyboardKey.End, KeyboardKey.Enter, KeyboardKey.V, KeyboardKey.Z,
    };

    private static readonly (Raylib_cs.GamepadButton Raylib, Chase.Engine.GamepadButton Engine)[] PadButtons =
    {
        (Raylib_cs.GamepadButton.LeftFaceUp, Chase.Engine.GamepadButton.DPadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Chase.Engine.GamepadButton.DPadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Chase.Engine.GamepadButton.DPadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Chase.Engine.GamepadButton.DPadRight),
        (Raylib_cs.GamepadButton.RightFaceDown, Chase.Engine.GamepadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, Chase.Engine.GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, Chase.Engine.GamepadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, Chase.Engine.GamepadButton.North),
        (Raylib_cs.GamepadButton.LeftTrigger1, Chase.Engine.GamepadButton.LeftShoulder),
        (Raylib_cs.GamepadButton.RightTrigger1, Chase.Engine.GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.MiddleLeft, Chase.Engine.GamepadButton.Select),
        (Raylib_cs.GamepadButton.MiddleRight, Chase.Engine.GamepadButton.Start),
        (Raylib_cs.GamepadButton.LeftTrigger2, Chase.Engine.GamepadButton.LeftTrigger),
        (Raylib_cs.GamepadButton.RightTrigger2, Chase.Engine.GamepadButton.RightTrigger),
        (Raylib_cs.GamepadButton.LeftThumb, Chase.Engine.GamepadButton.LeftStickPress),
        (Raylib_cs.GamepadButton.RightThumb, Chase.Engine.GamepadButton.RightStickPress),
    };

    /// <summary>
    /// The sets below hold what happened since the last Poll; several presses of one key or button
    /// in that time merge into one.
    /// </summary>
    private readonly HashSet<Chase.Engine.GamepadButton> _padPressed = new();
    /// <summary>
    /// Button state at the previous Capture, compared with the current state to find a press and
    /// also handed out as the held state in Poll.
    /// </summary>
    private readonly bool[] _lastDown = new bool[InputSample.MouseButtonCount];
    private readonly bool[] _pressed = new bool[InputSample.MouseButtonCount];
    private readonly HashSet<KeyCode> _keysPressed = new(), _keysRepeated = new();
    private readonly StringBuilder _text = new();
    private Vector2 _wheel;
    /// <summary>
    /// Null where raw X11 events can't be had; presses then come from raylib's own state alone.
    /// </summary>
    private readonly X11RawButtons? _raw = X11RawButtons.TryOpen();
    private readonly int[] _rawPresses = new int[InputSample.MouseButtonCount];
    private readonly ScriptedGamepad? _script;

    /// <param name="script">A virtual gamepad read after the real one (end-to-end tests), or null.</param>
    public RaylibInputDevice(ScriptedGamepad? script = null) => _script = script;

    /// <summary>True when presses are also counted from the X server's raw events.</summary>
    public bool SeesInstantClicks => _raw != null;

    /// <summary>Collects what raylib's last event poll saw. Called after presenting and after our own poll.</summary>
    public void Capture()
    {
        if (_raw != null)
        {
            // Drain adds to the counts it is given, so they start at zero; otherwise one old click
            // would count as a new press on each later Capture.
            Array.Clear(_rawPresses);
            _raw.Drain(_rawPresses);
        }
        // Raw presses come from the whole screen: count them only over our window.
        bool over = RL.IsCursorOnScreen();
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = RL.IsMouseButtonDown(Buttons[i]);
            // Any of three signs counts as a press. A tap that begins and ends between two polls
            // leaves the first two false, but its raw count of 1 still sets the latch if the
            // cursor is over the window. The latch is a flag, so two such taps give one press.
            if (RL.IsMouseButtonPressed(Buttons[i]) || (down && !_lastDown[i]) || (over && _rawPresses[i] > 0)) _pressed[i] = true;
            _lastDown[i] = down;
        }
        // Raylib keeps the wheel value until its next event poll, so a second Capture without a
        // poll in between would add the same movement twice.
        _wheel += RL.GetMouseWheelMoveV();
        int ch;
        // Reads the queue until it returns 0. Control characters, 0x7F and invalid code points
        // such as lone surrogates are dropped; a code point above 0xFFFF is appended as two UTF-16
        // units.
        while ((ch = RL.GetCharPressed()) != 0)
            if (ch >= 0x20 && ch != 0x7F && Rune.IsValid(ch)) _text.Append(new Rune(ch).ToString());
        int key;
        while ((key = RL.GetKeyPressed()) != 0)
        {
            var k = KeyMap.ToEngine((KeyboardKey)key);
            if (k != KeyCode.None) _keysPressed.Add(k);
        }
        // Repeats are asked for key by key, apart from the queue of first presses read above.
        foreach (var rk in RepeatKeys)
            if (RL.IsKeyPressedRepeat(rk)) _keysRepeated.Add(KeyMap.ToEngine(rk));
        // Only the first gamepad, index 0, is read.
        if (RL.IsGamepadAvailable(0))
            foreach (var (rb, eb) in PadButtons)
                if (RL.IsGamepadButtonPressed(0, rb)) _padPressed.Add(eb);
    }

    /// <summary>
    /// Adds to the sample's sets and text without clearing them, so whatever the sample already
    /// holds stays in it.
    /// </summary>
    public void Poll(InputSample sample)
    {
        // Polling first makes the state current, and Capture must come straight after it to latch
        // the events this poll brought in.
        RL.PollInputEvents();
        Capture();
        sample.MousePresent = true;
        sample.MousePosition = RL.GetMousePosition();
        sample.Wheel = _wheel;
        for (int i = 0; i < Buttons.Length; i++)
        {
            // Held is the state right now while pressed is the latch, so a quick tap arrives as
            // pressed but not held.
            sample.MouseHeld[i] = _lastDown[i];
            sample.MousePressed[i] = _pressed[i];
            _pressed[i] = false;
        }
        // Goes through the whole table, as raylib's key queue reports presses and not which keys
        // are still down.
        foreach (var (rk, ek) in KeyMap.Pairs)
            if (RL.IsKeyDown(rk)) sample.KeysHeld.Add(ek);
        sample.KeysPressed.UnionWith(_keysPressed);
        sample.KeysRepeated.UnionWith(_keysRepeated);
        sample.Text.Append(_text);
        if (RL.IsGamepadAvailable(0))
        {
            sample.GamepadPresent = true;
            foreach (var (rb, eb) in PadButtons)
                if (RL.IsGamepadButtonDown(0, rb)) sample.GamepadHeld.Add(eb);
            sample.GamepadPressed.UnionWith(_padPressed);
            // Raylib's y axis points down and its triggers rest at −1.
            sample.LeftStick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            sample.RightStick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Maps −1…1 to 0…1: at rest (−1 + 1) × 0.5 = 0, fully pulled (1 + 1) × 0.5 = 1.
            sample.LeftTrigger = (RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            sample.RightTrigger = (RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        }
        // Runs after the real pad has been written, so the script sees and can change those
        // values, and it also runs with no pad connected.
        _script?.Apply(sample);
        // Cleared only after copying. Pad presses are dropped here even if the pad has gone, so
        // they can't turn up when one is connected later.
        _padPressed.Clear();
        _keysPressed.Clear();
        _keysRepeated.Clear();
        _text.Clear();
        _wheel = Vector2.Zero;
    }

    public string GetClipboardText()
    {
        // A null result and the two listed exceptions all become an empty string, so callers get
        // text in those cases; other exceptions pass through.
        try { return RL.GetClipboardText_() ?? ""; }
        catch (Exception e) when (e is NullReferenceException or ArgumentException) { return ""; }
    }

    public void SetClipboardText(string text) => RL.SetClipboardText(text ?? "");

    public void Dispose() => _raw?.Dispose();
}
