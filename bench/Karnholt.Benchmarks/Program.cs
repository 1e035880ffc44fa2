using BenchmarkDotNet.Running;

namespace Karnholt.Benchmarks;

internal static class Program
{
    // dotnet run -c Release --project bench/Karnholt.Benchmarks -- --filter '*'
    // dotnet run -c Release --project bench/Karnholt.Benchmarks -- --alternate [blocks] [round trips per block]
    // dotnet run -c Release --project bench/Karnholt.Benchmarks -- --alternate-codec [blocks] [calls per block]
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--alternate")
        {
            Realtime.RoundTripAlternation.Run(Count(args, 1, 40), Count(args, 2, 500));
            return;
        }

        if (args.Length > 0 && args[0] == "--alternate-codec")
        {
            Realtime.CodecAlternation.Run(Count(args, 1, 40), Count(args, 2, 500));
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static int Count(string[] args, int index, int otherwise) =>
        args.Length > index ? int.Parse(args[index], System.Globalization.CultureInfo.InvariantCulture) : otherwise;
}
