using Xunit;

// The resource test counts the process's sockets and threads; other tests running beside it would move the count.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
