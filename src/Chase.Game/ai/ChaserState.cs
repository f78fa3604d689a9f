/*
 * Lists the states that the computer chaser's DecisionStep switches on.
 */
namespace Chase.Game;

public enum ChaserState { stand = 0, patrol = 1, pursuit = 2, attack = 3 }
