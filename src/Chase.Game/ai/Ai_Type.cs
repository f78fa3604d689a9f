/*
 * Picks which special rule an escaper follows; Init casts a random 0 to 2, so values must stay
 * contiguous.
 */
namespace Chase.Game;

public enum Ai_Type { fight = 0, openBox = 1, normal = 2 }
