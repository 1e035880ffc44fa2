using Xunit;

// One browser and one server at a time: a test's frames run in real time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
