// The engine and the game keep process-wide state (the current world, the service registry, the wallet),
// so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
