// The host's services are process-wide (static wheels, singletons, the main-thread pump),
// so the host's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Each test makes its own thread the main thread; the next one starts with none.
[assembly: Shoal.Testing.ReleaseMainThread]
