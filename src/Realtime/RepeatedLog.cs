using System;
using System.Globalization;

namespace Realtime;

/// <summary>
/// Keeps a flood of one kind of message out of a server's log: the first of each topic in an interval is logged as it
/// comes, later ones only counted, and the count goes out in one line when the interval ends.
/// </summary>
internal sealed class RepeatedLog
{
    public const long IntervalMilliseconds = 10_000;

    private readonly Slot[] _slots = new Slot[Enum.GetValues<LogTopic>().Length];

    public RepeatedLog()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i].Since = -1;
        }
    }

    /// <summary>Whether <paramref name="message"/> is logged now; if not, it is counted, and kept as the topic's last.</summary>
    public bool Admit(LogTopic topic, long now, DebugLevel level, string message)
    {
        ref Slot slot = ref _slots[(int)topic];
        if (slot.Since < 0)
        {
            slot.Since = now;
            return true;
        }

        slot.Repeats++;
        slot.Level = level;
        slot.Last = message;
        return false;
    }

    /// <summary>The next summary of an interval that has ended by <paramref name="now"/>, if any; the topic starts afresh.</summary>
    public bool TryTakeSummary(long now, out DebugLevel level, out string summary)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            ref Slot slot = ref _slots[i];
            if (slot.Since < 0 || now - slot.Since < IntervalMilliseconds)
            {
                continue;
            }

            int repeats = slot.Repeats;
            level = slot.Level;
            string? last = slot.Last;
            slot = new Slot { Since = -1 };
            if (repeats > 0)
            {
                summary = $"{repeats.ToString(CultureInfo.InvariantCulture)} more like it in the last {(IntervalMilliseconds / 1000).ToString(CultureInfo.InvariantCulture)} s, the last: {last}";
                return true;
            }
        }

        level = DebugLevel.Off;
        summary = string.Empty;
        return false;
    }

    private struct Slot
    {
        public long Since;
        public int Repeats;
        public DebugLevel Level;
        public string? Last;
    }
}
