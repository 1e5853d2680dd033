// Each test makes its own world, current only on its own thread, so test classes may run side by side.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
