using System;
using Core;

namespace Karnholt.Server;

/// <summary>
/// The game server's log: the server definitions write here, never to the client's log front, so a request the
/// server refuses is the server's finding, not an error of a client running in the same process. The server
/// installs its sink when it starts; nothing is written while none is set.
/// </summary>
public static class ServerLog
{
    public static ILogSink? Sink { get; set; }

    public static void Error(string message) => Sink?.Error(message);

    public static void Exception(Exception exception) => Sink?.Exception(exception);
}
