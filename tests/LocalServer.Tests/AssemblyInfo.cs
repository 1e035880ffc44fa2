using Xunit;

// The shared request readers log through one static sink and the tests decode with the client's static tables.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
