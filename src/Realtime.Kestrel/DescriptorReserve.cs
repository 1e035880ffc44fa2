using System;
using System.Globalization;
using System.IO;
using System.Linq;

namespace Realtime.Kestrel;

/// <summary>
/// File descriptors a listener leaves to the rest of its process under the soft "nofile" limit: a connection that would
/// leave fewer is refused as it comes, so that the process never runs out (its store, its log and its other listeners
/// still open what they need). The count of open descriptors is taken afresh every few connections or milliseconds,
/// and each connection let in since counts as one more.
/// </summary>
public sealed class DescriptorReserve
{
    private const int RecountEvery = 16;
    private static readonly TimeSpan RecountAfter = TimeSpan.FromMilliseconds(20);

    private readonly Func<int> _openDescriptors;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private long _countedAt;
    private int _counted;
    private int _since = RecountEvery;

    /// <param name="limit">Descriptors the process may hold.</param>
    /// <param name="reserve">Descriptors left free for the rest of the process.</param>
    /// <param name="openDescriptors">Counts the descriptors the process holds now.</param>
    /// <param name="time">Where the time since the last count is read; the system's clock by default.</param>
    public DescriptorReserve(int limit, int reserve, Func<int> openDescriptors, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(reserve);
        Limit = limit;
        Reserve = reserve;
        _openDescriptors = openDescriptors ?? throw new ArgumentNullException(nameof(openDescriptors));
        _time = time ?? TimeProvider.System;
    }

    public int Limit { get; }

    public int Reserve { get; }

    /// <summary>
    /// The reserve under this process's own soft limit, counted in /proc/self; null where the system shows neither
    /// (there only the listener's connection limit holds).
    /// </summary>
    public static DescriptorReserve? ForProcess(int reserve)
    {
        if (!Directory.Exists("/proc/self/fd") || SoftLimit() is not { } limit)
        {
            return null;
        }

        return new DescriptorReserve(limit, reserve, static () => Directory.EnumerateFileSystemEntries("/proc/self/fd").Count());
    }

    /// <summary>Whether one more connection leaves the reserve free; one let in counts until the next count.</summary>
    public bool TryTake()
    {
        lock (_gate)
        {
            if (_since >= RecountEvery || _time.GetElapsedTime(_countedAt) >= RecountAfter)
            {
                _counted = _openDescriptors();
                _countedAt = _time.GetTimestamp();
                _since = 0;
            }

            if (_counted + _since + 1 > Limit - Reserve)
            {
                return false;
            }

            _since++;
            return true;
        }
    }

    /// <summary>The soft "Max open files" of /proc/self/limits; null when it cannot be read or is unlimited.</summary>
    private static int? SoftLimit()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/limits"))
            {
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    string[] fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return fields.Length > 0 && int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out int soft) ? soft : null;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return null;
    }
}
