namespace Chase.Game;

/// <summary>Goal of a computer escaper.</summary>
public enum RunState { box = 0, gem = 1, device = 2, random = 3, flee = 4, propBox = 5, zhui = 6, dyingPlayer = 7 }
