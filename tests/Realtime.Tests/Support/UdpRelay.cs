using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;

namespace Realtime.Tests.Support;

/// <summary>
/// Forwards datagrams between a client and a server on loopback and keeps a copy of each, as an eavesdropper would;
/// when asked, it drops a seeded share of them in both directions, as a lossy network would.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Socket _front = Bind();
    private readonly Socket _back = Bind();
    private readonly IPEndPoint _server;
    private readonly byte[] _buffer = new byte[65536];
    private readonly int _dropPercent;
    private readonly XorShift _random;
    private EndPoint? _client;

    public UdpRelay(int serverPort, int dropPercent = 0, ulong seed = 1)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _dropPercent = dropPercent;
        _random = new XorShift(seed);
    }

    public IPEndPoint EndPoint => (IPEndPoint)_front.LocalEndPoint!;

    public List<byte[]> Captured { get; } = [];

    /// <summary>Whether forwarded datagrams are kept in <see cref="Captured"/>.</summary>
    public bool Capture { get; init; } = true;

    public int Dropped { get; private set; }

    /// <summary>Drops, while set, each datagram on its way to the client that it holds true for.</summary>
    public Func<ReadOnlySpan<byte>, bool>? DropToClient { get; set; }

    public void Service()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_front.Available > 0)
        {
            int length = _front.ReceiveFrom(_buffer, ref from);
            _client = from;
            Forward(_back, length, _server);
        }

        while (_back.Available > 0 && _client != null)
        {
            int length = _back.ReceiveFrom(_buffer, ref from);
            if (DropToClient?.Invoke(_buffer.AsSpan(0, length)) == true)
            {
                Dropped++;
                continue;
            }

            Forward(_front, length, _client);
        }
    }

    public void Dispose()
    {
        _front.Dispose();
        _back.Dispose();
    }

    private static Socket Bind()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private void Forward(Socket socket, int length, EndPoint to)
    {
        if (_dropPercent > 0 && _random.Next(100) < _dropPercent)
        {
            Dropped++;
            return;
        }

        if (Capture)
        {
            Captured.Add(_buffer.AsSpan(0, length).ToArray());
        }

        socket.SendTo(_buffer, 0, length, SocketFlags.None, to);
    }
}
