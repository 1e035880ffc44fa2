using Xunit;

// The engine and the client's registry are static, one per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
