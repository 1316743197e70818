// Time, the tween runner and the main-thread queue are static: loop tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
