/*
 * InteractiveItem goes from locked to unlocking, then back or to unlock.
 */
namespace Chase.Game;

public enum InteractiveItemState { locked = 0, unlocking = 1, unlock = 2 }
