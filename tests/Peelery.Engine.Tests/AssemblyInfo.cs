// Engine tests share static engine state (the current world, the log), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
