// The tools share the host's process-wide services, so their tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Each test makes its own thread the main thread; the next one starts with none.
[assembly: Shoal.Testing.ReleaseMainThread]
