/*
 * Occupies one port so that a server start fails, then starts again on the same game port to show
 * the failed start released it.
 */
using System;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class StartTests
{
    [Fact]
    public void AStartThatFailsOnATakenPortGivesBackThePortsItHadBound()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int takenPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        int gamePort = FreeUdpPort();
        var options = new ServerOptions { GamePort = gamePort, WebSocketPort = takenPort };

        Assert.ThrowsAny<Exception>(() => KarnholtServer.Start(options));

        // The second start can bind gamePort only if the failed one let go of it.
        options.WebSocketPort = 0;
        using KarnholtServer server = KarnholtServer.Start(options);
        Assert.Equal(gamePort, server.GamePort);
    }

    /// <summary>
    /// Disposing the probe on return frees the port number it was given.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
