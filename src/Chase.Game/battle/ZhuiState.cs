/*
 * Escaper and chaser code shares these states; `BattleForm` tests `death` before casting.
 */
namespace Chase.Game;

public enum ZhuiState { stand = 0, run = 1, attack = 2, death = 3 }
