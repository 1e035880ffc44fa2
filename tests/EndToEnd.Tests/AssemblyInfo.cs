using Xunit;

// Each test runs whole clients with their servers on loopback; one at a time keeps them from crowding each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
