/*
 * Lock state of a Door, kept apart from its swing.
 */
namespace Chase.Game;

public enum DoorState { locked = 0, unlocking = 1, unlock = 2 }
