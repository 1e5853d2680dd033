// Each test makes its own world, current only on its own thread, and the module keeps its singletons and
// pools in the world's services, so test classes may run side by side.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
