// The engine's world is class-wide state of the process: the game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
