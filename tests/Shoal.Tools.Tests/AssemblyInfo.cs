// The tools share the host's process-wide services, so their tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
