// A test class runs beside others only when it is marked [ParallelTestClass]; every other class
// runs in one serial collection, after them: the host's services live for the process (the
// session, the timer wheel, the persistent managers, the Lua environment), so nearly every host
// test shares them.
[assembly: CollectionBehavior("Shoal.Testing.SerialUnlessMarkedCollectionFactory", "Shoal.Testing")]

// Each test makes its own thread the main thread; the next one starts with none.
[assembly: Shoal.Testing.ReleaseMainThread]
