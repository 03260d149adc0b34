// The runtime is process-wide static state: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
