// A test class runs beside others only when it is marked [ParallelTestClass] (its own engine
// instance, nothing of the process's); every other class runs in one serial collection, after
// them, since the engine's process-wide tables and seams (the shipped resources, registered scenes
// and component types, the logger, stored settings) are shared.
[assembly: CollectionBehavior("Shoal.Testing.SerialUnlessMarkedCollectionFactory", "Shoal.Testing")]

// Each test makes its own thread the main thread; the next one starts with none.
[assembly: Shoal.Testing.ReleaseMainThread]
