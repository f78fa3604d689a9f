// Raylib and the engine keep process-wide state: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
