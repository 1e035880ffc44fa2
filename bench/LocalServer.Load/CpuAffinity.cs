using System.Globalization;
using System.IO;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Karnholt.LocalServer.Load;

/// <summary>
/// The cores of a machine of four or more split as a server's and its clients' machines would be: the first quarter
/// for the server's process, the rest for the clients', so that the clients' threads never wait on the server's
/// cores nor the server's thread on theirs.
/// </summary>
internal readonly partial record struct CpuAffinity(ulong Server, ulong Clients)
{
    /// <summary>The split of the cores this process may run on now; null where there are fewer than four.</summary>
    [SupportedOSPlatform("linux")]
    public static CpuAffinity? Split()
    {
        ulong allowed = 0;
        if (sched_getaffinity(0, sizeof(ulong), ref allowed) != 0)
        {
            return null;
        }
        int cores = BitOperations.PopCount(allowed);
        if (cores < 4)
        {
            return null;
        }
        ulong server = 0;
        for (int taken = 0, bit = 0; taken < (cores + 3) / 4; bit++)
        {
            if ((allowed & (1UL << bit)) != 0)
            {
                server |= 1UL << bit;
                taken++;
            }
        }
        return new CpuAffinity(server, allowed & ~server);
    }

    /// <summary>Keeps every thread of this process to <paramref name="mask"/>; the threads made from now on inherit it.</summary>
    [SupportedOSPlatform("linux")]
    public static void Pin(ulong mask)
    {
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            // A thread that ended meanwhile is no matter.
            _ = sched_setaffinity(int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture), sizeof(ulong), ref mask);
        }
    }

    public override string ToString() =>
        $"{BitOperations.PopCount(Server)} cores (mask {Server:x}) for the server's process, {BitOperations.PopCount(Clients)} (mask {Clients:x}) for the clients'";

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setaffinity(int pid, nint size, ref ulong mask);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_getaffinity(int pid, nint size, ref ulong mask);
}
