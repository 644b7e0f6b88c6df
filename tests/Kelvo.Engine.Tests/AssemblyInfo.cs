// Engine state (scenes, time, log captures) is process-wide: tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
