#pragma warning disable RS0030 // a console program: it talks to its parent on the console and waits in real time
using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading;
using Karnholt.LocalServer.Tests.Support;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// The fight load's clients in a process of their own: a child of this program that joins them to the parent's
/// server, plays when told and reports what they received. The two talk in lines: the child's on its output, the
/// parent's on its input; the child ends when its input does, so it does not outlive its parent.
/// </summary>
internal static class FightClients
{
    public const string Ready = "fight-clients ready";
    public const string Settle = "settle";
    public const string Settled = "fight-clients settled";
    public const string Go = "go";
    public const string Played = "fight-clients played";
    private const string CountsPrefix = "fight-clients counts ";

    /// <summary>This program again, in its clients' mode, its output and input the parent's to read and write.</summary>
    /// <param name="cores">The cores the clients keep to, as a mask; 0 for any.</param>
    public static Process Start(int count, int port, int seconds, ulong cores)
    {
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("no path to this program");
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            // Run as "dotnet the.dll": the program's own file comes first.
            info.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        }
        foreach (string argument in new[] { "--fight-clients", Text(count), "--port", Text(port), "--seconds", Text(seconds), "--cores", cores.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(argument);
        }
        Process child = Process.Start(info) ?? throw new InvalidOperationException("the clients' process did not start");
        child.StandardInput.AutoFlush = true;
        return child;
    }

    /// <summary>The child's side: <paramref name="count"/> clients joined, a second of play, then the measured play when told.</summary>
    public static int Run(int count, int port, int seconds, ulong cores)
    {
        if (cores != 0 && OperatingSystem.IsLinux())
        {
            CpuAffinity.Pin(cores);
        }

        using var commands = new BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is string line)
            {
                commands.Add(line);
            }
            // The parent is gone or done with us.
            Environment.Exit(2);
        }) { IsBackground = true, Name = "parent" };
        reader.Start();

        var clients = new GameClient[count];
        for (int i = 0; i < count; i++)
        {
            clients[i] = new GameClient(port);
            FightLoad.Join(clients[i], FightLoad.Device(i), service: null);
        }
        // Everyone is in; a second of play first, so that what is measured runs compiled as it stays.
        FightLoad.Play(clients, 1);
        Console.WriteLine(Ready);
        // Each count is taken with the server stopped and what it sent last received, on both sides of the play.
        Expect(commands, Settle, TimeSpan.FromSeconds(60));
        int[] receivedBefore = CountSettled(clients);
        Expect(commands, Go, TimeSpan.FromSeconds(60));
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        FightLoad.PlayOnThreads(clients, seconds);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        Console.WriteLine(Played);
        Expect(commands, Settle, TimeSpan.FromSeconds(60));
        int[] receivedAfter = CountSettled(clients);
        long received = receivedAfter.Zip(receivedBefore, static (a, b) => (long)(a - b)).Sum();
        int fewest = receivedAfter.Zip(receivedBefore, static (a, b) => a - b).Min();
        Console.WriteLine(CountsPrefix + string.Join(' ', Text(received), Text(fewest), Text(allocated)));
        foreach (GameClient client in clients)
        {
            client.Dispose();
        }
        return 0;
    }

    /// <summary>Each client's updates once what is on its way has arrived; the parent is told, its server stopped meanwhile.</summary>
    private static int[] CountSettled(GameClient[] clients)
    {
        FightLoad.Settle(clients);
        int[] updates = clients.Select(FightLoad.Updates).ToArray();
        Console.WriteLine(Settled);
        return updates;
    }

    /// <summary>The updates received by all clients, the fewest any one got and the bytes the clients' process allocated while playing.</summary>
    public static (long Received, int Fewest, long Allocated) ReadCounts(string line)
    {
        if (!line.StartsWith(CountsPrefix, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the clients' process said \"" + line + "\", not its counts");
        }
        string[] parts = line[CountsPrefix.Length..].Split(' ');
        return (long.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    public static void Expect(BlockingCollection<string> lines, string wanted, TimeSpan bound)
    {
        string line = Next(lines, bound);
        if (line != wanted)
        {
            throw new InvalidOperationException("got \"" + line + "\" where \"" + wanted + "\" was due");
        }
    }

    public static string Next(BlockingCollection<string> lines, TimeSpan bound)
    {
        // False too once the other side has ended and every line was taken.
        if (lines.TryTake(out string? line, bound))
        {
            return line;
        }
        throw new InvalidOperationException("no line from the other process within " + bound.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s");
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
