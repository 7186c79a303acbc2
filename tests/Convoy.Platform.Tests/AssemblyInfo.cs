// The engine is a process-wide current instance, so tests that run engines must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
