/*
 * Connects a client, which pins the server's public key, to a loopback server through a relay, and
 * checks which clear messages survive once keys are exchanged. The constructor builds that chain
 * and waits for the connection, so each test starts connected but not yet encrypted. One test has
 * the relay forge clear messages towards the client; the other reads what the relay saw the server
 * send. Both advance by pumping the shared service calls in _all until a condition holds.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using Realtime.Tests.Support;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>
/// What a relay on the path can make a client take once the key exchange with a pinned server is done: nothing in
/// clear where the client is owed something sealed.
/// </summary>
public sealed class PeerRelayForgeryTests : IDisposable
{
    private const byte Operation = 7;
    /// <summary>
    /// Marks a forgery both as an event code and as the value of parameter 1, so it must differ
    /// from the 1 that the honest request carries.
    /// </summary>
    private const byte ForgedCode = 99;

    private readonly ECDsa _identity = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Loopback _loop;
    private readonly DatagramRelay _relay;
    private readonly RecordingListener _client = new();
    private readonly Peer _peer;
    private readonly Action[] _all;

    public PeerRelayForgeryTests()
    {
        _loop = new Loopback(TransportKind.Udp);
        _loop.Server.IdentityKey = _identity;
        _relay = new DatagramRelay(_loop.Port);
        _peer = new PeerFactory(_relay.EndPoint) { ServerIdentity = _identity.ExportSubjectPublicKeyInfo() }.Create(ConnectionProtocol.Udp, _client);
        _peer.DebugOut = DebugLevel.All;
        // The relay runs on both sides of the server, so one pass can carry a request to the
        // server and its answer back out; the client reads that answer on the next pass.
        _all = [() => Loopback.Service(_peer, _client), _relay.Service, _loop.Server.Service, _relay.Service];
        Assert.True(_peer.Connect("127.0.0.1:5055", Loopback.ApplicationName));
        Assert.True(Pump.Until(() => _client.Statuses.Contains(StatusCode.Connect), _all));
    }

    public enum Forgery
    {
        ClearAnswerToASealedRequest,
        ClearAnswerToAClearRequest,
        ClearReliableEvent,
        ClearUnreliableEvent,
    }

    /// <summary>Each forgery, before or after the exchange, and whether the client takes it.</summary>
    public static TheoryData<Forgery, bool, bool> Forgeries() => new()
    {
        { Forgery.ClearAnswerToASealedRequest, true, false },
        { Forgery.ClearReliableEvent, true, false },
        { Forgery.ClearReliableEvent, false, true },
        { Forgery.ClearUnreliableEvent, true, true },

        // A request sent in clear asked for nothing better; its answer in clear is the one thing a relay can still replace.
        { Forgery.ClearAnswerToAClearRequest, true, true },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void AfterTheExchangeTheClientTakesInClearOnlyWhatItMayGetInClear(Forgery forgery, bool afterExchange, bool taken)
    {
        if (afterExchange)
        {
            EstablishEncryption();
        }

        // Counted from here, so that warnings from connecting or from the key exchange are not
        // blamed on the forgery.
        int warnings = _client.Warnings;
        switch (forgery)
        {
            case Forgery.ClearAnswerToASealedRequest or Forgery.ClearAnswerToAClearRequest:
                // The server's answer is replaced on its way by a clear one of the same operation.
                _relay.ToClient = datagram => datagram[0] == (byte)MessageKind.Response ? Clear(new OperationResponse(Operation, 0, "forged", new() { [1] = ForgedCode })) : datagram;
                Assert.True(_peer.SendOperation(new OperationRequest(Operation, new() { [1] = (byte)1 }), true, 0, forgery == Forgery.ClearAnswerToASealedRequest));
                break;
            case Forgery.ClearReliableEvent or Forgery.ClearUnreliableEvent:
                _relay.Inject(Clear(new EventData(ForgedCode, [])), forgery == Forgery.ClearReliableEvent, 1);
                break;
        }

        // A forgery ends in a delivery or in a warning, and either one stops the wait. The extra
        // pumping after it lets a late second effect show before the counts are checked.
        Assert.True(Pump.Until(() => _client.Responses.Count + _client.Events.Count + _client.Warnings - warnings > 0, _all));
        Pump.For(20, _all);

        // The value must be a boxed byte of 99 to match; a response without parameter 1 yields
        // null and does not count.
        bool delivered = _client.Responses.Any(r => Equals(r.Parameters.GetValueOrDefault((byte)1), ForgedCode)) || _client.Events.Any(e => e.Code == ForgedCode);
        Assert.Equal(taken, delivered);
        // A refused forgery costs exactly one warning, and an accepted one passes without any.
        Assert.Equal(taken ? 0 : 1, _client.Warnings - warnings);
        // The connection outlives a refused forgery: no disconnect status may follow.
        Assert.Equal(afterExchange ? [StatusCode.Connect, StatusCode.EncryptionEstablished] : [StatusCode.Connect], _client.Statuses);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterTheExchangeTheServerSealsEveryAnswerAndReliableEventItWasAskedToSendInClear(bool reliableRequest)
    {
        EstablishEncryption();
        ServerPeer client = _loop.Server.Peers[0];
        var clear = new DeliveryOptions(true, 1, false);
        // Forgets what the relay recorded during the connection and the key exchange, leaving just
        // the three messages sent below.
        _relay.FromServer.Clear();

        Assert.True(_peer.SendOperation(new OperationRequest(Operation, []), reliableRequest, 1, false));
        Assert.True(client.SendEvent(new EventData(1, []), clear));
        Assert.True(client.SendEvent(new EventData(2, []), clear with { Reliable = false }));
        Assert.True(Pump.Until(() => _client.Responses.Count == 1 && _client.Events.Count == 2, _all));

        // The answer (the way its request came) and the reliable event travelled sealed; the unreliable event went in
        // clear as asked.
        (byte[] Datagram, bool Reliable)[] messages = [.. _relay.FromServer.Where(m => m.Datagram[0] is (byte)MessageKind.Response or (byte)MessageKind.Event)];
        (MessageKind, bool, byte)[] expected = [(MessageKind.Response, reliableRequest, 1), (MessageKind.Event, true, 1), (MessageKind.Event, false, 0)];
        // Both sides are sorted because reliable and unreliable messages may pass the relay in any
        // order.
        Assert.Equal(expected.Order(), messages.Select(m => ((MessageKind)m.Datagram[0], m.Reliable, m.Datagram[1])).Order());
        Assert.Equal(0, _client.Warnings);
    }

    public void Dispose()
    {
        _peer.Dispose();
        _relay.Dispose();
        _loop.Dispose();
        _identity.Dispose();
    }

    /// <summary>
    /// Encodes a message without sealing it. A null result from TryEncode means success, and the
    /// bytes are copied out so that they outlive the framer disposed on return.
    /// </summary>
    private static byte[] Clear(object message)
    {
        using var framer = new MessageFramer();
        Assert.Null(framer.TryEncode(message, false, true, 0, int.MaxValue, out ReadOnlySpan<byte> datagram));
        return datagram.ToArray();
    }

    /// <summary>
    /// Needs a connected peer. It returns once the client has heard that encryption is up, so
    /// whatever a test sends next comes after the exchange.
    /// </summary>
    private void EstablishEncryption()
    {
        Assert.True(_peer.EstablishEncryption());
        Assert.True(Pump.Until(() => _client.Statuses.Contains(StatusCode.EncryptionEstablished), _all));
    }
}
