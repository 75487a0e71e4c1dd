// The game keeps run-wide state in static instances (as the engine does), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
