/*
 * Four mode constants numbered 0 to 3, with Force the default.
 */
namespace Chase.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
