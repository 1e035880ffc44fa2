using BenchmarkDotNet.Running;

namespace Karnholt.Benchmarks;

internal static class Program
{
    // dotnet run -c Release --project bench/Karnholt.Benchmarks -- --filter '*'
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
