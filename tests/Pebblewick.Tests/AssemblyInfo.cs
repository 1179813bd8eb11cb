// The engine is a set of main-thread singletons, as the game is; tests share it, so run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
