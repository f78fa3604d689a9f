using System.Text;

namespace Chase.Engine;

/// <summary>
/// What a device reports for one frame. Positions are window pixels with the origin at the top-left corner and
/// y down, as windows report them; the engine turns them into screen coordinates (origin bottom-left).
/// "Pressed" means went down at least once since the previous poll, even if it is up again already: a press
/// released within one frame still counts.
/// </summary>
public sealed class InputSample
{
    public const int MouseButtonCount = 3;

    public bool MousePresent = true;
    /// <summary>The window has the keyboard focus; losing it pauses the application (<see cref="Application.NotifyPause"/>).</summary>
    public bool Focused = true;
    public Vector2 MousePosition;
    /// <summary>Wheel movement since the previous poll in notches; y &gt; 0 scrolls up (away from the user).</summary>
    public Vector2 Wheel;
    public readonly bool[] MouseHeld = new bool[MouseButtonCount];
    public readonly bool[] MousePressed = new bool[MouseButtonCount];

    /// <summary>Keys held now.</summary>
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys that went down since the previous poll (held or not).</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();
    /// <summary>Keys whose auto-repeat fired since the previous poll (text editing keys).</summary>
    public readonly HashSet<KeyCode> KeysRepeated = new();

    /// <summary>Unicode text typed since the previous poll (no control characters).</summary>
    public readonly StringBuilder Text = new();

    /// <summary>Fingers on a touch screen, with their device ids; empty on a desktop (the mouse is finger 0).</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();

    /// <summary>True while a gamepad is connected.</summary>
    public bool GamepadPresent;
    /// <summary>Gamepad buttons held now, and those that went down since the previous poll.</summary>
    public readonly HashSet<GamepadButton> GamepadHeld = new(), GamepadPressed = new();
    /// <summary>The sticks, −1…1 on each axis, y up.</summary>
    public Vector2 LeftStick, RightStick;
    /// <summary>The triggers, 0 (released) to 1.</summary>
    public float LeftTrigger, RightTrigger;

    public void Clear()
    {
        MousePresent = true;
        Focused = true;
        MousePosition = default;
        Wheel = default;
        Array.Clear(MouseHeld);
        Array.Clear(MousePressed);
        KeysHeld.Clear();
        KeysPressed.Clear();
        KeysRepeated.Clear();
        Text.Clear();
        Touches.Clear();
        GamepadPresent = false;
        GamepadHeld.Clear();
        GamepadPressed.Clear();
        LeftStick = RightStick = default;
        LeftTrigger = RightTrigger = 0f;
    }
}
