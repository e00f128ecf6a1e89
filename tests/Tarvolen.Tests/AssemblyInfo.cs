// Engines install themselves as the current engine through a static facade, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
