// Managers are static singletons, as the game reaches them; tests that build worlds must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
