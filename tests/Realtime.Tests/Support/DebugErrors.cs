using System.Collections.Generic;

namespace Realtime.Tests.Support;

/// <summary>
/// The error-level debug output of the running test's peers (heard by <see cref="RecordingListener"/>) and servers
/// (heard by <see cref="Loopback"/>). The tests run one at a time, so one list serves; each test starts it empty.
/// </summary>
internal static class DebugErrors
{
    private static readonly List<(string Kind, string Message)> Heard = [];

    /// <summary>Hears a server that no <see cref="Loopback"/> made.</summary>
    public static PeerServer Watch(PeerServer server)
    {
        server.DebugReturn += (level, message) => Hear("Server", level, message);
        return server;
    }

    public static void Hear(string side, DebugLevel level, string message)
    {
        if (level != DebugLevel.Error)
        {
            return;
        }
        lock (Heard)
        {
            Heard.Add((side + " Error", message));
        }
    }

    public static List<(string Kind, string Message)> Snapshot()
    {
        lock (Heard)
        {
            return [.. Heard];
        }
    }

    public static void Clear()
    {
        lock (Heard)
        {
            Heard.Clear();
        }
    }
}
