namespace Chase.Game;

/// <summary>The collision layers the battle names, by number.</summary>
public static class BattleLayers
{
    public const int Player = 8, Chaser = 9, Wall = 10, Cao = 11, TreasureBox = 12, Device = 13, PropBox = 14, Mechworks = 15, MiniMap = 16;
}
