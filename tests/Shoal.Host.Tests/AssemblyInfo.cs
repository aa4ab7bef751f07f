// The host's services are process-wide (static wheels, singletons, the main-thread pump),
// so the host's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
