// The engine's services are process-wide (the clock, the main-thread pump, the loaded scenes),
// so the engine's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Each test makes its own thread the main thread; the next one starts with none.
[assembly: Shoal.Testing.ReleaseMainThread]
