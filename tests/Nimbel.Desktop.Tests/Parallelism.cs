// Whole games run here, and the game's shared static state lives for the process: one run at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
