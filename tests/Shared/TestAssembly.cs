// The engine's entry points are process-wide (one running host, one main thread, shared registries), so test
// classes of one assembly never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
