// The engine's world is class-wide state of the process: its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
