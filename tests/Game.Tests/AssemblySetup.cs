// The game state is one object for the whole process, so the game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
