// The game's process-wide state (level index, running controller, platform services) is static, as
// the game needs it; tests that touch it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
