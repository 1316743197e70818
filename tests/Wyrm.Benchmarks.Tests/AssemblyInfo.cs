// The suites share the engine's process-wide state (time, the active scene, the connection manager): one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
