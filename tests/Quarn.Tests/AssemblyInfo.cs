using Xunit;

// One engine per process: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
