using System;
using System.Collections.Concurrent;

namespace Engine.Hosts;

/// <summary>
/// Answers of SDKs, queued from any thread and run on the main thread between frames, after the host messages:
/// an SDK never answers inside the call that asked.
/// </summary>
public static class HostCallbacks
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static int Pending => Queue.Count;

    public static void Post(Action answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Queue.Enqueue(answer);
    }

    /// <summary>Runs what was queued before this call; answers posted by an answer wait for the next frame.</summary>
    internal static void Deliver()
    {
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out Action? answer); i++)
        {
            try
            {
                answer();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal static void Reset() => Queue.Clear();
}
