// The game's class-wide state (the world, the facade, the current profile) is per process: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
