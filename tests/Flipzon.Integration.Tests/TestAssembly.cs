// The game's store facade and hub are process-wide: one game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
