// Loading prefabs touches the engine's current world: run serially.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
