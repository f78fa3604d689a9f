namespace Chase.Engine;

/// <summary>Buttons of the first gamepad, by position (South is A on most pads, East is B).</summary>
public enum GamepadButton
{
    DPadUp, DPadDown, DPadLeft, DPadRight,
    South, East, West, North,
    LeftShoulder, RightShoulder, Select, Start,
    /// <summary>The triggers pressed past half way, and the sticks pressed in.</summary>
    LeftTrigger, RightTrigger, LeftStickPress, RightStickPress,
}
