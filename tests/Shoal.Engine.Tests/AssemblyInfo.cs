// The engine's services are process-wide (the clock, the main-thread pump, the loaded scenes),
// so the engine's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
