// A test class runs beside others only when it is marked [ParallelTestClass] (its own folders,
// ports and processes); every other class runs in one serial collection, after them, since the
// tools share the host's process-wide services.
[assembly: CollectionBehavior("Shoal.Testing.SerialUnlessMarkedCollectionFactory", "Shoal.Testing")]

// Each test makes its own thread the main thread; the next one starts with none.
[assembly: Shoal.Testing.ReleaseMainThread]
