using Xunit;

// One engine per process: engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
