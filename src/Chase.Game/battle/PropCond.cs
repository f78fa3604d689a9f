namespace Chase.Game;

/// <summary>Moments at which a computer escaper may use its prop.</summary>
public enum PropCond { hp_reduce = 0, about_attacked = 1, carry_gem = 2, in_sight = 3 }
