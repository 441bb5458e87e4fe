// Game components keep run-wide statics (mission state, singletons), so tests share one engine at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
