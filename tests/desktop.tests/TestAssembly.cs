// Hosts and the test scene read the engine's one static world; tests in this assembly take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
