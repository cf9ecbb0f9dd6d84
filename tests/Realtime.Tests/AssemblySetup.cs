// The game's tests here drive the one process-wide game state, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
