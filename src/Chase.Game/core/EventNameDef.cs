/*
 * Holds the string keys under which bus handlers are registered and dispatched; the bus compares
 * them ordinally, so both sides should take the constant, as Game's balance setter does with
 * Balance_Change.
 */
namespace Chase.Game;

/// <summary>The complete set of events carried by the event bus.</summary>
public static class EventNameDef
{
    public const string Balance_Change = "Balance_Change";
    public const string Paragraph_Change = "Paragraph_Change";
    public const string Sign_Change = "Sign_Change";
    public const string LANGUAGE_TYPE_CHANGED = "LANGUAGE_TYPE_CHANGED";
    public const string Cancel_Enter = "Cancel_Enter";
    public const string Cancel_Exit = "Cancel_Exit";
    public const string JoystickDown = "JoystickDown";
    public const string JoystickMove = "JoystickMove";
    public const string JoystickUp = "JoystickUp";
}
