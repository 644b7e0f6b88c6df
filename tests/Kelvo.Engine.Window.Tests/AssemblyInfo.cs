// raylib keeps one window per process, so two test classes opening windows at once would collide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
