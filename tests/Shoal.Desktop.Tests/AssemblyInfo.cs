// The window library keeps one window and one audio device per process, and the engine's
// services are process-wide, so the desktop's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Each test makes its own thread the main thread; the next one starts with none.
[assembly: Shoal.Testing.ReleaseMainThread]
