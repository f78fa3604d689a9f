using Chase.Game;

// The names the content uses for the battle's layers.
[assembly: LayerName(BattleLayers.Player, "Player")]
[assembly: LayerName(BattleLayers.Chaser, "Chaser")]
[assembly: LayerName(BattleLayers.Wall, "Wall")]
[assembly: LayerName(BattleLayers.Cao, "Cao")]
[assembly: LayerName(BattleLayers.TreasureBox, "TreasureBox")]
[assembly: LayerName(BattleLayers.Device, "Device")]
[assembly: LayerName(BattleLayers.PropBox, "PropBox")]
[assembly: LayerName(BattleLayers.Mechworks, "Mechworks")]
[assembly: LayerName(BattleLayers.MiniMap, "MiniMap")]

namespace Chase.Game;

/// <summary>The collision layers the battle names, by number.</summary>
public static class BattleLayers
{
    public const int Player = 8, Chaser = 9, Wall = 10, Cao = 11, TreasureBox = 12, Device = 13, PropBox = 14, Mechworks = 15, MiniMap = 16;
}
