using System;
using System.Net;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>A client's connection as a room sends through it.</summary>
public sealed class PeerFightLinkTests : IDisposable
{
    private readonly PeerServer _server = new("Karnholt", (_, _, _) => { });

    public void Dispose() => _server.Dispose();

    /// <summary>Bytes past the most the link says an update's body may have, and whether the update goes.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AnUpdateUpToTheLinksMostGoesInOneDatagram(int past, bool sent)
    {
        var link = new PeerFightLink(new StandInConnection(IPAddress.Loopback).Open(_server));

        Assert.Equal(sent, link.SendUpdate(new byte[link.MaxUpdateBody + past]));
    }
}
