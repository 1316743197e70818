// The connection manager, the engine's Time and the game state are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
