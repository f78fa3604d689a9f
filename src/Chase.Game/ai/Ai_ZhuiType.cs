/*
 * Three mutually exclusive kinds with explicit values; a default-initialised field reads as guard.
 */
namespace Chase.Game;

public enum Ai_ZhuiType { guard = 0, chaser = 1, normal = 2 }
