// The engine and the game keep process-wide singletons, so tests that drive them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
