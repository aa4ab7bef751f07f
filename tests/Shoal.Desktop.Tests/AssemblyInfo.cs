// A test class runs beside others only when it is marked [ParallelTestClass] (the executable in
// child processes of its own); every other class runs in one serial collection, after them: the
// window library keeps one window and one audio device per process, and the engine's and host's
// process-wide services are shared.
[assembly: CollectionBehavior("Shoal.Testing.SerialUnlessMarkedCollectionFactory", "Shoal.Testing")]

// Each test makes its own thread the main thread; the next one starts with none.
[assembly: Shoal.Testing.ReleaseMainThread]
