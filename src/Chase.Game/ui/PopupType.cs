namespace Chase.Game;

/// <summary>Why the shared confirmation dialog opened; stored on the form stack when it is pushed.</summary>
public enum PopupType
{
    exRole = 0,
    getProp = 1,
    addTime = 2,
    revive = 3,
}
