// The dispatcher, its log sink and its queue limit are process-wide: tests must take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
