// The engine keeps frame time, canvases and the active scene in static state: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
