/*
 * Measures what the garbage collector costs this process between construction and a call to
 * Describe. The constructor notes the runtime's totals, then starts a background thread that calls
 * Look about every 2 ms and keeps the longest pause found. Polling is needed because the runtime
 * holds details of only the latest collection of each kind. Describe subtracts the noted totals
 * from the current ones.
 */
#pragma warning disable RS0030 // a console program's probe: it paces itself by sleeping
using System;
using System.Threading;

namespace Karnholt.LocalServer.Load;

/// <summary>The longest pause of any collection during a run, read from the runtime's record of each kind's last one.</summary>
internal sealed class GcWatch : IDisposable
{
    private static readonly GCKind[] Kinds = [GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background];

    private readonly Thread _thread;
    private readonly TimeSpan _pausedBefore = GC.GetTotalPauseDuration();
    /// <summary>
    /// A collection of a generation counts for the younger ones too, so one gen2 collection raises
    /// all three numbers by one.
    /// </summary>
    private readonly int[] _collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly long[] _indexBefore = new long[Kinds.Length];
    private volatile bool _stop;

    public GcWatch()
    {
        for (int i = 0; i < Kinds.Length; i++)
        {
            _indexBefore[i] = GC.GetGCMemoryInfo(Kinds[i]).Index;
        }

        _thread = new Thread(Watch) { IsBackground = true, Name = "gc watch" };
        _thread.Start();
    }

    public TimeSpan Longest { get; private set; }

    /// <summary>Pauses, collections of each generation and the longest pause since the watch began.</summary>
    public string Describe() =>
        $"GC: {(GC.GetTotalPauseDuration() - _pausedBefore).TotalMilliseconds:0} ms paused in all, longest pause {Longest.TotalMilliseconds:0.0} ms, collections gen0 {GC.CollectionCount(0) - _collectionsBefore[0]}, gen1 {GC.CollectionCount(1) - _collectionsBefore[1]}, gen2 {GC.CollectionCount(2) - _collectionsBefore[2]}";

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        // One more look, now that the thread has ended, takes in a collection since its last pass.
        Look();
    }

    private void Watch()
    {
        while (!_stop)
        {
            Look();
            Thread.Sleep(2);
        }
    }

    private void Look()
    {
        for (int i = 0; i < Kinds.Length; i++)
        {
            GCMemoryInfo last = GC.GetGCMemoryInfo(Kinds[i]);
            // An index no higher than the one noted at the start belongs to a collection from
            // before the watch, or to none at all.
            if (last.Index <= _indexBefore[i])
            {
                continue;
            }
            foreach (TimeSpan pause in last.PauseDurations)
            {
                if (pause > Longest)
                {
                    Longest = pause;
                }
            }
        }
    }
}
