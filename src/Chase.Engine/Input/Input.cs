namespace Chase.Engine;

/// <summary>
/// This frame's input: touches (the mouse is finger 0), mouse buttons and wheel, keys, typed text and the
/// clipboard. Positions are screen pixels with the origin at the bottom-left. Without an installed device
/// everything reads as idle.
/// </summary>
public static class Input
{
    private static InputSystem? S => InputSystem.s_active;

    /// <summary>Reads <paramref name="device"/> from now on in the current world (replacing an earlier device).</summary>
    public static InputSystem Install(IInputDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var world = World.Current;
        var sys = world.GetSystem<InputSystem>();
        if (sys == null)
        {
            sys = new InputSystem(device);
            world.AddSystem(sys);
        }
        else sys.Device = device;
        InputSystem.s_active = sys;
        return sys;
    }

    public static IInputDevice? device => S?.Device;

    public static int touchCount => S?.Touches.Count ?? 0;
    public static Touch GetTouch(int index) => S is { } s && (uint)index < (uint)s.Touches.Count
        ? s.Touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public static Touch[] touches => S?.Touches.ToArray() ?? Array.Empty<Touch>();
    public static IReadOnlyList<Touch> touchList => S?.Touches ?? (IReadOnlyList<Touch>)Array.Empty<Touch>();
    public static bool touchSupported => true;
    /// <summary>The touches are the mouse (finger 0 while a button is held), not fingers on a touch screen.</summary>
    public static bool touchesFromMouse => S?.TouchesFromMouse ?? true;
    public static bool multiTouchEnabled => true;

    public static bool mousePresent => S?.MousePresent ?? false;
    public static Vector3 mousePosition => S is { } s ? new Vector3(s.MousePosition, 0) : Vector3.Zero;
    public static Vector2 mousePosition2D => S?.MousePosition ?? Vector2.Zero;
    public static Vector2 mouseDelta => S?.MouseDelta ?? Vector2.Zero;
    public static Vector2 mouseScrollDelta => S?.Wheel ?? Vector2.Zero;
    public static bool GetMouseButton(int button) => S?.Held(button) ?? false;
    public static bool GetMouseButtonDown(int button) => S?.Down(button) ?? false;
    public static bool GetMouseButtonUp(int button) => S?.Up(button) ?? false;

    public static bool GetKey(KeyCode key) => S?.KeyHeld(key) ?? false;
    public static bool GetKeyDown(KeyCode key) => S?.KeyDown(key) ?? false;
    public static bool GetKeyUp(KeyCode key) => S?.KeyUp(key) ?? false;
    /// <summary>Went down this frame or its auto-repeat fired: what text editing acts on.</summary>
    public static bool GetKeyDownOrRepeat(KeyCode key) => S is { } s && (s.KeyDown(key) || s.KeyRepeat(key));
    public static bool anyKey => S?.AnyKeyHeld ?? false;
    public static bool anyKeyDown => S?.AnyKeyDown ?? false;

    public static bool gamepadPresent => S?.GamepadPresent ?? false;
    /// <summary>The first gamepad's left stick, −1…1 on each axis, y up; no dead zone applied.</summary>
    public static Vector2 gamepadLeftStick => S?.LeftStick ?? Vector2.Zero;
    public static Vector2 gamepadRightStick => S?.RightStick ?? Vector2.Zero;
    /// <summary>The triggers, 0 (released) to 1.</summary>
    public static float gamepadLeftTrigger => S?.LeftTrigger ?? 0f;
    public static float gamepadRightTrigger => S?.RightTrigger ?? 0f;
    public static bool GetGamepadButton(GamepadButton button) => S?.PadHeld(button) ?? false;
    public static bool GetGamepadButtonDown(GamepadButton button) => S?.PadDown(button) ?? false;
    public static bool GetGamepadButtonUp(GamepadButton button) => S?.PadUp(button) ?? false;

    /// <summary>Unicode text typed this frame.</summary>
    public static string inputString => S?.TypedText ?? "";

    public static string clipboard
    {
        get
        {
            try { return S?.Device.GetClipboardText() ?? ""; }
            catch (Exception e) { Debug.LogException(e); return ""; }
        }
        set
        {
            try { S?.Device.SetClipboardText(value ?? ""); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static bool control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl) || GetKey(KeyCode.LeftCommand) || GetKey(KeyCode.RightCommand);
    public static bool shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);
    public static bool alt => GetKey(KeyCode.LeftAlt) || GetKey(KeyCode.RightAlt);

    /// <summary>"Horizontal" (A/D, arrows), "Vertical" (W/S, arrows), "Mouse ScrollWheel"; −1…1, no smoothing.</summary>
    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Axis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => Axis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
        "Mouse ScrollWheel" => mouseScrollDelta.Y * 0.1f,
        _ => 0f,
    };

    public static float GetAxis(string axis) => GetAxisRaw(axis);

    private static float Axis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2) =>
        (GetKey(pos1) || GetKey(pos2) ? 1f : 0f) - (GetKey(neg1) || GetKey(neg2) ? 1f : 0f);
}
