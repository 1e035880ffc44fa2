using System;

namespace Realtime.Transport;

/// <summary>How often a quiet connection proves it is alive: several times in one timeout, so that one late answer does not end it.</summary>
internal static class Heartbeat
{
    public static int Interval(int disconnectTimeout) => Math.Clamp(disconnectTimeout / 4, 20, 1000);
}
