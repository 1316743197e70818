// Time, the tween runner, canvases, the active scene and the main-thread queue are static: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
