// The bot plays the whole game, whose process-wide state is static: one run at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
