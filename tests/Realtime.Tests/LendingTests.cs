using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net;
using Karnholt.Fixtures;
using Realtime.Tests.Support;
using Xunit;

namespace Realtime.Tests;

/// <summary>
/// Requests lent to the handler and answers lent to the listener: each holds what came last, and a steady round trip
/// then allocates nothing on either end.
/// </summary>
public sealed class LendingTests : PeerTest
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ASteadyRoundTripOverUdpAllocatesNothingOnceRequestsAndAnswersAreLent(bool lend, bool encrypt)
    {
        using var ends = new Ends(lend);
        ends.Connect(encrypt);
        var request = new OperationRequest(5, new() { [0] = (byte)1, [33] = 7, [34] = (short)300 });
        for (int i = 0; i < 200; i++)
        {
            ends.RoundTrip(request, encrypt);
        }

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 200; i++)
        {
            ends.RoundTrip(request, encrypt);
        }

        long allocated = ThreadAllocations.Since(before);
        if (lend)
        {
            Assert.Equal(0, allocated);
        }
        else
        {
            // Given, each request and each answer is a new object with a map of its own.
            Assert.True(allocated >= 200 * 2 * 100, allocated + " bytes");
        }

        Assert.Equal((byte)5, ends.LastAnswer!.OperationCode);
        Assert.Equal(300, Assert.IsType<short>(ends.LastAnswer.Parameters[34]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALentRequestAndAnswerHoldOnlyWhatCameLastAndValuesTakenOutOfThemStay(bool lend)
    {
        using var ends = new Ends(lend);
        ends.Connect(encrypt: false);
        var seen = new List<(OperationRequest Request, OperationResponse Answer, object? Value)>();
        foreach ((byte code, byte key, object value) in new (byte, byte, object)[] { (5, 40, "first"), (6, 41, new short[] { 1, 2 }) })
        {
            OperationResponse answer = ends.RoundTrip(new OperationRequest(code, new() { [0] = (byte)1, [key] = value }), false);
            seen.Add((ends.LastRequest!, answer, answer.Parameters[key]));
            Assert.Equal(code, answer.OperationCode);
            // Nothing of the message before is left in a lent map.
            Assert.Equal(new byte[] { 0, key }, answer.Parameters.Keys);
        }

        Assert.Equal(lend, ReferenceEquals(seen[0].Request, seen[1].Request));
        Assert.Equal(lend, ReferenceEquals(seen[0].Answer, seen[1].Answer));
        // What a handler or listener took out of a lent map is its own: the next message does not touch it.
        Assert.Equal("first", seen[0].Value);
        Assert.Equal(new short[] { 1, 2 }, seen[1].Value);
    }

    [Fact]
    public void RequestsAndAnswersThatArriveTogetherAreEachHandedOnWithTheirOwnValues()
    {
        using var ends = new Ends(lend: true);
        ends.Connect(encrypt: false);
        ends.RoundTrip(new OperationRequest(5, new() { [0] = (byte)1 }), false);
        ends.Records = true;

        // Both requests wait for one server service, and both answers for one client service.
        ends.SendTogether(new OperationRequest(5, new() { [0] = (byte)1, [40] = "first" }), new OperationRequest(6, new() { [0] = (byte)2, [40] = "second" }));

        Assert.Equal(["first", "second"], ends.Handled);
        Assert.Equal(["first", "second"], ends.Answered);
    }

    /// <summary>A server echoing every request and one client over UDP, both serviced from the test's thread without closures.</summary>
    private sealed class Ends : IPeerListener, IDisposable
    {
        private readonly PeerServer _server;
        private readonly Peer _peer;
        private readonly OperationResponse _answer = new(0, 0, null, []);
        private int _answers;
        private bool _encrypted;

        public Ends(bool lend)
        {
            _server = DebugErrors.Watch(new PeerServer(Loopback.ApplicationName, Echo) { LendsRequests = lend });
            if (lend)
            {
                _server.SendWithoutReceipts(0);
            }

            var factory = new PeerFactory(new IPEndPoint(IPAddress.Loopback, _server.StartUdp()));
            _peer = factory.Create(ConnectionProtocol.Udp, this);
            _peer.LendsResponses = lend;
        }

        public OperationRequest? LastRequest { get; private set; }

        /// <summary>Whether <see cref="Handled"/> and <see cref="Answered"/> are kept; not while allocation is counted.</summary>
        public bool Records { get; set; }

        /// <summary>Key 40 of each request as its handler saw it, and of each answer as the listener did.</summary>
        public List<object?> Handled { get; } = [];

        public List<object?> Answered { get; } = [];

        public OperationResponse? LastAnswer { get; private set; }

        public void Connect(bool encrypt)
        {
            Assert.True(_peer.Connect("127.0.0.1:5055", Loopback.ApplicationName));
            Spin(() => _peer.IsConnected);
            if (encrypt)
            {
                Assert.True(_peer.EstablishEncryption());
                Spin(() => _encrypted);
            }
        }

        public OperationResponse RoundTrip(OperationRequest request, bool encrypt)
        {
            int expected = _answers + 1;
            Assert.True(_peer.SendOperation(request, true, 0, encrypt));
            long started = Stopwatch.GetTimestamp();
            while (_answers != expected)
            {
                Assert.True(Stopwatch.GetElapsedTime(started) < Bound, "no answer");
                _peer.Service();
                _server.Service();
            }

            return LastAnswer!;
        }

        /// <summary>Sends both, then services the server until it answered both and the client until it has both answers.</summary>
        public void SendTogether(OperationRequest first, OperationRequest second)
        {
            int answers = _answers;
            Assert.True(_peer.SendOperation(first, true, 0, false));
            Assert.True(_peer.SendOperation(second, true, 0, false));
            _peer.Service();
            long started = Stopwatch.GetTimestamp();
            while (Handled.Count < 2)
            {
                Assert.True(Stopwatch.GetElapsedTime(started) < Bound, "not both handled");
                _server.Service();
            }

            while (_answers < answers + 2)
            {
                Assert.True(Stopwatch.GetElapsedTime(started) < Bound, "not both answered");
                _peer.Service();
            }
        }

        public void Dispose()
        {
            _peer.Dispose();
            _server.Dispose();
        }

        void IPeerListener.DebugReturn(DebugLevel level, string message) => DebugErrors.Hear("Peer", level, message);

        void IPeerListener.OnOperationResponse(OperationResponse operationResponse)
        {
            LastAnswer = operationResponse;
            if (Records)
            {
                Answered.Add(operationResponse.Parameters.GetValueOrDefault((byte)40));
            }

            _answers++;
        }

        void IPeerListener.OnStatusChanged(StatusCode statusCode) => _encrypted |= statusCode == StatusCode.EncryptionEstablished;

        void IPeerListener.OnEvent(EventData eventData)
        {
        }

        private void Echo(ServerPeer peer, OperationRequest request, DeliveryOptions delivery)
        {
            LastRequest = request;
            if (Records)
            {
                Handled.Add(request.Parameters.GetValueOrDefault((byte)40));
            }

            _answer.OperationCode = request.OperationCode;
            _answer.Parameters = request.Parameters;
            peer.SendResponse(_answer, delivery);
        }

        private void Spin(Func<bool> done)
        {
            long started = Stopwatch.GetTimestamp();
            while (!done())
            {
                Assert.True(Stopwatch.GetElapsedTime(started) < Bound, "not connected");
                _peer.Service();
                _server.Service();
            }
        }
    }
}
