namespace Chase.Engine;

/// <summary>
/// Scripted gestures over a <see cref="HeadlessInputDevice"/>, each stepping the world as many frames as it
/// takes: a click (press and release in separate frames), a drag, a wheel turn, typing, a paste with Ctrl+V.
/// Positions are screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class InputScript
{
    private readonly HeadlessRunner _runner;

    public HeadlessInputDevice Device { get; }

    public InputScript(HeadlessRunner runner, HeadlessInputDevice device)
    {
        _runner = runner;
        Device = device;
    }

    /// <summary>Installs a fresh headless device in the runner's world.</summary>
    public static InputScript Install(HeadlessRunner runner)
    {
        var device = new HeadlessInputDevice();
        Input.Install(device);
        return new InputScript(runner, device);
    }

    public void MoveTo(Vector2 p)
    {
        Device.MoveMouse(p);
        _runner.Step();
    }

    /// <summary>Moves there, presses in the next frame and releases in the one after.</summary>
    public void Click(Vector2 p, int button = 0)
    {
        MoveTo(p);
        Device.PressMouse(button);
        _runner.Step();
        Device.ReleaseMouse(button);
        _runner.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, int button = 0)
    {
        MoveTo(from);
        Device.PressMouse(button);
        _runner.Step();
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++)
        {
            Device.MoveMouse(Exact.Lerp(from, to, i / (float)steps));
            _runner.Step();
        }
        Device.ReleaseMouse(button);
        _runner.Step();
    }

    public void Scroll(Vector2 at, float notchesUp)
    {
        Device.MoveMouse(at);
        Device.Scroll(notchesUp);
        _runner.Step();
    }

    public void Type(string text)
    {
        Device.Type(text);
        _runner.Step();
    }

    public void Key(KeyCode key)
    {
        Device.TapKey(key);
        _runner.Step();
    }

    /// <summary>Holds <paramref name="key"/> (a modifier such as Shift) while tapping <paramref name="then"/>.</summary>
    public void KeyWith(KeyCode key, KeyCode then)
    {
        Device.PressKey(key);
        Device.TapKey(then);
        _runner.Step();
        Device.ReleaseKey(key);
        _runner.Step();
    }

    public void Gamepad(GamepadButton button)
    {
        Device.TapGamepad(button);
        _runner.Step();
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard and presses Ctrl+V.</summary>
    public void Paste(string text)
    {
        Device.Clipboard = text;
        Device.PressKey(KeyCode.LeftControl);
        Device.TapKey(KeyCode.V);
        _runner.Step();
        Device.ReleaseKey(KeyCode.LeftControl);
        _runner.Step();
    }
}
