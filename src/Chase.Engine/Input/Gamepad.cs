namespace Chase.Engine;

/// <summary>Buttons of a gamepad by position (A is the lower face button, B the right one), whatever the maker prints.</summary>
public enum GamepadButton
{
    A = 0, B, X, Y,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>Analogue axes of a gamepad: sticks −1…1 with y up, triggers 0…1.</summary>
public enum GamepadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
