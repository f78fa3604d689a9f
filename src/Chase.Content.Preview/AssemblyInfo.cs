using Chase.Engine;

// The preview runs the content without the game, so it names the layers the content uses itself;
// a content test keeps these equal to the game's.
[assembly: LayerName(8, "Player")]
[assembly: LayerName(9, "Chaser")]
[assembly: LayerName(10, "Wall")]
[assembly: LayerName(11, "Cao")]
[assembly: LayerName(12, "TreasureBox")]
[assembly: LayerName(13, "Device")]
[assembly: LayerName(14, "PropBox")]
[assembly: LayerName(15, "Mechworks")]
[assembly: LayerName(16, "MiniMap")]
