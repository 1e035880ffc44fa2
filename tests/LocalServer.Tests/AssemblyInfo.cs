using Xunit;

// The server logs through the engine's static log and the tests decode with the client's static tables.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
