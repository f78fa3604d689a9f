// Each test owns a virtual display and a running game: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
