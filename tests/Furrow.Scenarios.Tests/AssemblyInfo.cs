// Scenarios run the whole game, whose process-wide state is static: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
