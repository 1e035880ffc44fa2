using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Karnholt.Fixtures;
using Realtime.Kestrel;
using Realtime.Tests.Support;
using Xunit;

namespace Realtime.Tests;

/// <summary>What a listener lets one address hold, and the descriptors it leaves its process, each at its edge.</summary>
public sealed class ListenerGuardTests
{
    /// <summary>
    /// Arrivals in turn, each let in but those marked '!', and leaves marked '-': IPv6 by its /64, a mapped IPv4 address
    /// as itself; one without an address ('~') is never counted.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.2 127.0.0.2 127.0.0.2! 127.0.0.3")]
    [InlineData("2001:db8::1 2001:db8::ffff:2 2001:db8::3! 2001:db8:0:1::1")]
    [InlineData("127.0.0.2 ::ffff:127.0.0.2 127.0.0.2!")]
    [InlineData("~ ~ ~ -~ 127.0.0.2 127.0.0.2 127.0.0.2!")]
    [InlineData("127.0.0.2 127.0.0.2 -127.0.0.3 -~ 127.0.0.2! -::ffff:127.0.0.2 127.0.0.2 127.0.0.2!")]
    public void AnAddressHoldsAtMostItsCap(string arrivals)
    {
        var counter = new AddressCounter(2);
        foreach (string arrival in arrivals.Split(' '))
        {
            string named = arrival.Trim('!', '-');
            IPAddress? address = named == "~" ? null : IPAddress.Parse(named);
            if (arrival.StartsWith('-'))
            {
                counter.Leave(address);
            }
            else
            {
                Assert.Equal(!arrival.EndsWith('!'), counter.TryEnter(address));
            }
        }
    }

    /// <summary>A cap of none per address, or a negative reserve, is a mistake of the set-up, told as it is made; one, or none kept, is not.</summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, -1, false)]
    [InlineData(1, 0, true)]
    public void ACapOfNoneOrANegativeReserveIsRefusedAsItIsMade(int cap, int reserve, bool made)
    {
        Exception? refused = Record.Exception(() =>
        {
            _ = new AddressCounter(cap);
            _ = new DescriptorReserve(100, reserve, () => 0);
        });
        Assert.Equal(made, refused == null);
        Assert.True(refused is null or ArgumentOutOfRangeException);
    }

    [Fact]
    public void WhatAnAddressGivesBackItMayTakeAgain()
    {
        var counter = new AddressCounter(1);
        IPAddress address = IPAddress.Parse("127.0.0.2");
        Assert.True(counter.TryEnter(address));
        Assert.False(counter.TryEnter(address));

        counter.Leave(address);

        Assert.Equal(0, counter.HeldBy(address));
        Assert.True(counter.TryEnter(address));
    }

    /// <summary>Descriptors open, the limit and the reserve: one more socket may take the last one above the reserve, never one of it.</summary>
    [Theory]
    [InlineData(89, 100, 10, true)]
    [InlineData(90, 100, 10, false)]
    [InlineData(99, 100, 0, true)]
    [InlineData(100, 100, 0, false)]
    public void ASocketIsLetInOnlyWhileItLeavesTheReserveFree(int open, int limit, int reserve, bool letIn)
    {
        var descriptors = new DescriptorReserve(limit, reserve, () => open);
        Assert.Equal(letIn, descriptors.TryTake());
    }

    [Fact]
    public void SocketsLetInSinceTheLastCountCountAsDescriptors()
    {
        int counts = 0;
        var descriptors = new DescriptorReserve(100, 10, () =>
        {
            counts++;
            return 87;
        });

        // 88, 89 and 90 fill it up to the reserve before the next count could see them.
        Assert.True(descriptors.TryTake());
        Assert.True(descriptors.TryTake());
        Assert.True(descriptors.TryTake());
        Assert.False(descriptors.TryTake());
        Assert.InRange(counts, 1, 4);
    }

    /// <summary>
    /// Takes since the count and milliseconds since it, before the descriptors open grow past the reserve: the count is
    /// taken afresh every 16 takes or 20 ms, whichever comes first, and only then is the growth seen.
    /// </summary>
    [Theory]
    [InlineData(15, 19, true)]
    [InlineData(16, 19, false)]
    [InlineData(1, 19, true)]
    [InlineData(1, 20, false)]
    public void TheDescriptorsAreCountedAfreshEverySixteenTakesOrTwentyMilliseconds(int takes, int milliseconds, bool letIn)
    {
        var time = new SteppedTime();
        int open = 0;
        var descriptors = new DescriptorReserve(1000, 10, () => open, time);
        for (int i = 0; i < takes; i++)
        {
            Assert.True(descriptors.TryTake());
        }

        open = 995;
        time.Milliseconds = milliseconds;

        Assert.Equal(letIn, descriptors.TryTake());
    }

    [Fact]
    public void TheProcessShowsItsLimitAboveWhatItHoldsOpen()
    {
        DescriptorReserve? descriptors = DescriptorReserve.ForProcess(16);
        // The servers run on Linux, whose /proc shows both.
        Assert.NotNull(descriptors);
        Assert.InRange(descriptors.Limit, 64, int.MaxValue);
        Assert.True(descriptors.TryTake());
    }

    /// <summary>
    /// A listener's limits at its sockets, before a byte of them is read: one past its address's cap is closed while the
    /// one before stays; a reserve above the process's own limit closes every socket.
    /// </summary>
    [Theory]
    [InlineData("address")]
    [InlineData("descriptors")]
    public async Task ASocketPastTheListenersLimitsIsClosedAsItComes(string limit)
    {
        using var server = new PeerServer(Loopback.ApplicationName, (_, _, _) => { });
        var limits = new ListenerLimits(8, 8, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30));
        int port = WebSocketListener.StartWebSocket(server, null, 0, limit == "address" ? limits with { ConnectionsPerAddress = 1 } : limits with { DescriptorReserve = 1 << 30 });
        using TcpClient first = await RawTcp.OpenAsync(port, []);
        Task firstClosed = RawTcp.ClosedAsync(first);
        if (limit == "address")
        {
            using TcpClient second = await RawTcp.OpenAsync(port, []);
            await RawTcp.ClosedAsync(second).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.False(firstClosed.IsCompleted);
        }
        else
        {
            await firstClosed.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public async Task TheListenerAnswersWithoutNamingItsServer()
    {
        using var server = new PeerServer(Loopback.ApplicationName, (_, _, _) => { });
        int port = WebSocketListener.StartWebSocket(server, null, 0);
        using TcpClient client = await RawTcp.OpenAsync(port, "GET / HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"u8.ToArray());
        using var reader = new StreamReader(client.GetStream(), Encoding.ASCII);
        string answer = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith("HTTP/1.1 ", answer, StringComparison.Ordinal);
        Assert.DoesNotContain("\r\nServer:", answer, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A listener of the server's own limits takes an upgrade past its peer limit, so that the client hears why it cannot play.</summary>
    [Fact]
    public void AClientPastThePeerLimitHearsTheServerIsFull()
    {
        using var server = new PeerServer(Loopback.ApplicationName, (_, _, _) => { }) { MaxPeers = 1 };
        int port = WebSocketListener.StartWebSocket(server, null, 0);
        var factory = new PeerFactory { WebSocketTarget = new IPEndPoint(IPAddress.Loopback, port) };
        var peers = new List<(Peer Peer, RecordingListener Listener)>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var listener = new RecordingListener();
                Peer peer = factory.Create(ConnectionProtocol.WebSocket, listener);
                peers.Add((peer, listener));
                Assert.True(peer.Connect("ws://127.0.0.1:9090", Loopback.ApplicationName));
                Assert.True(Pump.Until(() => listener.Statuses.Count > 0, server.Service, () => Loopback.Service(peer, listener)));
            }

            Assert.Equal([[StatusCode.Connect], [StatusCode.DisconnectByServerUserLimit]], peers.Select(p => p.Listener.Statuses));
        }
        finally
        {
            peers.ForEach(p => p.Peer.Dispose());
        }
    }
}
