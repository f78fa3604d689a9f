/*
 * Names the states a runaway can be in, with fixed numbers.
 */
namespace Chase.Game;

public enum RunawayState { stand = 0, run = 1, flee = 2, jump = 3, unlock = 4, attack = 5, help = 6, dying = 7, death = 8 }
