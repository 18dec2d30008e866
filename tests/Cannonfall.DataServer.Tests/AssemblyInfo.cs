// Each test starts its own server on its own port and storage, so test classes may run side by side.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
