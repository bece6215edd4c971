// Game tests share the engine's static state (current world, clock), so they never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
