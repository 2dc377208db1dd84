// The game's services are process-wide (one dispatcher, one current game), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
