// Prefab loading touches the engine's static state (log sink, current world).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
