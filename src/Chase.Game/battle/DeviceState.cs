/*
 * Device is inlaying while at least one seat's record runs, otherwise none.
 */
namespace Chase.Game;

public enum DeviceState { none = 0, inlaying = 1 }
