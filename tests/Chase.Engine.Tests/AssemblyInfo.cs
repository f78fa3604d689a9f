using Chase.Engine;

// The engine keeps one current world per process, so tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The layers these tests' data names, declared as any game using the engine declares its own.
[assembly: LayerName(8, "Player")]
[assembly: LayerName(9, "Chaser")]
[assembly: LayerName(10, "Wall")]
[assembly: LayerName(11, "Cao")]
[assembly: LayerName(12, "TreasureBox")]
[assembly: LayerName(13, "Device")]
[assembly: LayerName(14, "PropBox")]
[assembly: LayerName(15, "Mechworks")]
