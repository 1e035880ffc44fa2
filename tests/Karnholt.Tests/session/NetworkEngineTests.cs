/*
 * Checks the connection life of the engine from first connect to drop: which states it passes
 * through, what it logs, which failure text it keeps and when players are told that a connection
 * was lost. The SessionTest base wires the engine to an in-memory server and records peers made,
 * requests, events and situations. A test usually connects, disturbs one side, steps frames and
 * then compares the engine's state with those records. Time moves only while frames are stepped,
 * so whatever is asserted before the next step is the direct effect of the call. Errors a test
 * provokes are announced first through ExpectLoggedError or ExpectNoConnectionManager.
 */
using System.Collections.Generic;
using System.Security.Cryptography;
using Core;
using Engine;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session;

public sealed class NetworkEngineTests : SessionTest
{
    /// <summary>
    /// Each pair is a raw status code and whether it must end the connection. The false cases sit
    /// right beside the true ranges: 1022 and 1027 around 1023 to 1026, 1039 and 1044 around 1040
    /// to 1043, 1048 and 1050 around 1049. A range check that is off by one therefore fails here.
    /// </summary>
    public static TheoryData<int, bool> Statuses => new()
    {
        // The connection is lost.
        { 1023, true }, { 1025, true }, { 1026, true }, { 1040, true }, { 1041, true }, { 1042, true }, { 1043, true },
        // The key exchange failed: without the encryption it asked for the connection is of no use.
        { 1049, true },
        // Warnings, the address notice and codes outside the range change nothing.
        { 1022, false }, { 1027, false }, { 1030, false }, { 1039, false }, { 1044, false }, { 1048, false }, { 1050, false },
    };

    [Fact]
    public void Before_any_connect_the_engine_is_disconnected_and_names_no_server()
    {
        Assert.Equal(GameState.StateType.Disconnected, Engine.StateType);
        Assert.Equal("Not Connected", Engine.ConnectedServerIP);
        Assert.Null(Engine.Peer);
        Assert.Same(Factory.RemoteServerBridge, Engine.ServerBridge);
    }

    /// <summary>
    /// Follows one connect in two stages. The transport alone leaves the state at
    /// WaitingForConnection; IsValid turns true only once the key exchange is answered as well. The
    /// settings object is rewritten on the way, so port 7777 ends up as 5055 in the connection
    /// string.
    /// </summary>
    [Fact]
    public void A_connect_waits_through_the_transport_and_the_key_exchange_and_only_then_counts_as_up()
    {
        var settings = new ConnectionSettings { IP = "game.example", Port = "7777" };

        Assert.True(Engine.Connect(settings));

        Assert.Equal(GameState.StateType.WaitingForConnection, Engine.StateType);
        // On a device the transport is UDP and the port its own, whatever the item names; the scheme stays.
        Assert.Equal(ConnectionProtocol.Udp, Assert.Single(PeerFactory.Made).Protocol);
        Assert.Equal("wss://game.example:5055", settings.ConnectionString);
        Assert.Contains(Logged(LogType.Log), m => m.EndsWith("Connect to game.example:5055 (udp)", System.StringComparison.Ordinal));
        Assert.Equal(ClientConfig.DiconnectTimeoutInMs, Engine.Peer!.DisconnectTimeout);
        Assert.Equal("game.example", Engine.ConnectedServerIP);

        // The transport comes up (1024) but the server is kept from answering the key exchange.
        Assert.True(FramesUntil(() => Logged(LogType.Log).Contains("OnStatusChanged Connect")));
        // From here Step no longer services the server, so thirty more frames pass on the client
        // alone. A state that followed the transport instead of the encryption would already have
        // changed by then.
        ServerRuns = false;
        Frames(30);
        Assert.Equal(GameState.StateType.WaitingForConnection, Engine.StateType);
        Assert.Contains("OnStatusChanged Connect", Logged(LogType.Log));
        Assert.False(Engine.Peer.IsEncryptionAvailable);

        ServerRuns = true;
        Assert.True(FramesUntil(Engine.IsValid));
        Assert.True(Server.Peers[0].IsEncryptionEstablished);
        Assert.Empty(Situations);
    }

    /// <summary>
    /// The platform flag has to be set before Connect, which picks protocol and port. Here the
    /// item's WebSocket choice is kept, giving the ws scheme and port 9090, where the default build
    /// turns the same host into UDP on 5055.
    /// </summary>
    [Fact]
    public void The_browser_build_takes_the_items_protocol_and_its_own_port_and_mutes_the_peer()
    {
        NativeManager.PLATFORM_WEBGL = true;
        var settings = new ConnectionSettings { IP = "game.example", Port = "7777", Protocol = TransportProtocol.WebSocket };

        Engine.Connect(settings);

        (ConnectionProtocol protocol, Peer peer) = Assert.Single(PeerFactory.Made);
        Assert.Equal(ConnectionProtocol.WebSocket, protocol);
        Assert.Equal(DebugLevel.Off, peer.DebugOut);
        Assert.Equal("ws://game.example:9090", settings.ConnectionString);
        Assert.Contains(Logged(LogType.Log), m => m.EndsWith("Connect to game.example:9090 (ws)", System.StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Statuses))]
    public void A_status_either_loses_the_connection_or_changes_nothing(int code, bool lost)
    {
        ConnectEncrypted();
        Peer peer = Engine.Peer!;

        // The code is handed straight to the engine's callback and no frame runs before the
        // asserts, so the state change, the situation and the log line must all happen inside this
        // call.
        Engine.OnStatusChanged((StatusCode)code);

        if (lost)
        {
            ExpectNoConnectionManager();
            // The state drops before the situation is raised, so the situation's readers see it down.
            Assert.Equal(GameState.StateType.Disconnected, Engine.StateType);
            // OnSituation in the base stores the engine's state while the event is being raised.
            // Reading the state only here would not show in which order the two happened.
            Assert.Equal([(SituationEvent.Type.InternetConnectionError, GameState.StateType.Disconnected)], Situations);
            Assert.False(peer.IsConnected);
            Assert.Equal("the connection to 127.0.0.1:5055 (udp) was lost: " + (StatusCode)code, Engine.LastFailure);
        }
        else
        {
            Assert.Equal(GameState.StateType.Connected, Engine.StateType);
            Assert.Empty(Situations);
            Assert.True(peer.IsConnected);
            Assert.Null(Engine.LastFailure);
        }
        Assert.Contains("OnStatusChanged " + (StatusCode)code, Logged(LogType.Log));
    }

    /// <summary>
    /// Three ways for a connect to fail before it is up: the server signs with another key, is not
    /// serviced, or has room for nobody. Each must leave its own text in LastFailure and raise no
    /// situation, unlike the lost connections above.
    /// </summary>
    [Theory]
    [InlineData("identity", "the key exchange with 127.0.0.1:5055 (udp) failed (Encryption failed: the server's key exchange answer is not signed by the expected identity)")]
    [InlineData("silent", "the game server 127.0.0.1:5055 (udp) did not answer")]
    [InlineData("full", "the game server 127.0.0.1:5055 (udp) is full")]
    public void A_connect_that_never_comes_up_fails_with_its_cause_and_is_not_a_lost_connection(string situation, string cause)
    {
        ExpectNoConnectionManager();
        ServerRuns = situation != "silent";
        Server.MaxPeers = situation == "full" ? 0 : Server.MaxPeers;
        Assert.True(Engine.Connect(new ConnectionSettings()));
        if (situation == "identity")
        {
            // A pinned identity the server does not sign with makes the exchange fail.
            using ECDsa stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            // The peer exists only after Connect, and no frame has run since, so the pinned key is
            // in place before the exchange can start.
            Engine.Peer!.ServerIdentity = stranger.ExportSubjectPublicKeyInfo();
        }

        Assert.True(FramesUntil(() => Engine.StateType == GameState.StateType.Disconnected));
        // Ten more frames give a late callback the chance to raise a situation or overwrite the
        // failure text before both are checked.
        Frames(10);

        Assert.Equal(GameState.StateType.Disconnected, Engine.StateType);
        Assert.Equal(cause, Engine.LastFailure);
        // The player was never connected: nothing tells them a connection was lost.
        Assert.Empty(Situations);
        Assert.True(FramesUntil(() => Server.Peers.Count == 0));
    }

    /// <summary>
    /// Runs the second connect once while the first is still pending and once while it is
    /// established. In both cases Connect returns false and the first peer has to go on working,
    /// which the last assert shows by reaching a valid connection.
    /// </summary>
    [Theory]
    [InlineData(GameState.StateType.WaitingForConnection)]
    [InlineData(GameState.StateType.Connected)]
    public void A_connect_while_not_disconnected_is_refused_and_leaves_the_live_peer_alone(GameState.StateType state)
    {
        ExpectLoggedError("Cannot OpenConnection because StateType =" + state);
        Assert.True(Engine.Connect(new ConnectionSettings { IP = "first.example" }));
        if (state == GameState.StateType.Connected)
        {
            Assert.True(FramesUntil(Engine.IsValid));
        }
        Peer live = Engine.Peer!;

        var second = new ConnectionSettings { IP = "second.example", Port = "1" };
        Assert.False(Engine.Connect(second));

        Assert.Contains("Cannot OpenConnection because StateType =" + state, Logged(LogType.Error));
        Assert.Same(live, Engine.Peer);
        Assert.Single(PeerFactory.Made);
        // An accepted connect rewrites the port in the settings it is given, for example 7777 to
        // 5055. The port still being 1 shows that the refusal comes before the settings are
        // touched.
        Assert.Equal("1", second.Port);
        Assert.Equal("first.example", Engine.ConnectedServerIP);
        Assert.Equal(state, Engine.StateType);
        Assert.True(FramesUntil(Engine.IsValid), "the live connection goes on");
    }

    [Fact]
    public void A_connect_the_peer_refuses_fails_with_its_cause_and_is_not_a_lost_connection()
    {
        ExpectLoggedError("Cannot OpenConnection, peer error");
        // An empty host makes the peer itself turn the connect down, so the address in the failure
        // text is just :5055. The engine must be back at Disconnected, or the connect at the end
        // would be refused for its state.
        Assert.False(Engine.Connect(new ConnectionSettings { IP = string.Empty }));

        Assert.Contains("Cannot OpenConnection, peer error", Logged(LogType.Error));
        Assert.Empty(Situations);
        Assert.Equal("the peer refused to connect to :5055 (udp)", Engine.LastFailure);
        Assert.Equal(GameState.StateType.Disconnected, Engine.StateType);

        Assert.True(Engine.Connect(new ConnectionSettings()), "the next connect starts afresh");
    }

    /// <summary>
    /// Covers both ways the client can let go of its peer, CloseConnection and SetInvalid. Neither
    /// counts as a lost connection, so no situation and no disconnect status may appear, and the
    /// server has to see its peer go.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dropped_peer_is_disconnected_and_none_of_its_callbacks_reach_the_engine(bool close)
    {
        ConnectEncrypted();
        ServerPeer serverSide = ServerSide();
        Peer dropped = Engine.Peer!;
        // This event is sent just before the drop with no frame between, so it is still on its
        // way. Events staying empty after twenty frames shows that it was not passed on.
        serverSide.SendEvent(new EventData(64, new Dictionary<byte, object?> { [33] = 1L }), new DeliveryOptions(true, 1, false));

        if (close)
        {
            Engine.CloseConnection();
        }
        else
        {
            Engine.SetInvalid();
        }
        Frames(20);

        Assert.Equal(GameState.StateType.Disconnected, Engine.StateType);
        Assert.False(dropped.IsConnected);
        Assert.Empty(Situations);
        Assert.Empty(Events);
        Assert.DoesNotContain("OnStatusChanged Disconnect", Logged(LogType.Log));
        Assert.Empty(Server.Peers);

        // A new connect makes a new peer; the old one stays silent.
        ConnectEncrypted();
        Assert.NotSame(dropped, Engine.Peer);
        Assert.Empty(Situations);
    }

    [Theory]
    [InlineData(ServerDisconnectReason.DisconnectByServer)]
    [InlineData(ServerDisconnectReason.DisconnectByServerUserLimit)]
    public void A_kick_by_the_server_is_a_lost_connection_and_the_next_connect_succeeds(ServerDisconnectReason reason)
    {
        ExpectNoConnectionManager();
        ConnectEncrypted();

        ServerSide().Disconnect(reason);
        Assert.True(FramesUntil(() => Situations.Count > 0));

        Assert.Equal([(SituationEvent.Type.InternetConnectionError, GameState.StateType.Disconnected)], Situations);
        // Connect returns false unless the engine is disconnected, so this second round also
        // proves that the kick left nothing behind that blocks a new session.
        ConnectEncrypted();
    }

    [Fact]
    public void Nothing_is_sent_unless_connected()
    {
        ExpectLoggedError("WaitingForConnection State: Cannot send request");
        var request = new OperationRequest(40, new Dictionary<byte, object?>());
        // Tried in two states: here before any connect, and below while the connect is pending.
        // Both return false.
        Assert.False(Engine.SendOperation(request, true, 0, false));

        Assert.True(Engine.Connect(new ConnectionSettings()));
        Assert.False(Engine.SendOperation(request, true, 0, false));
        Assert.Contains("WaitingForConnection State: Cannot send request", Logged(LogType.Error));
    }

    [Fact]
    public void What_is_marked_encrypted_is_refused_before_encryption_is_established()
    {
        ExpectLoggedError("encryption is not established, request 40 not sent");
        ExpectLoggedError("BaseSendRequest: Activate wasSendingSuccesseded: false");
        ConnectWithoutEncryption();
        // The server is already stopped at this point, so these frames cannot complete the key
        // exchange.
        Frames(3);
        Assert.True(Engine.Peer!.IsConnected);
        Assert.False(Engine.Peer.IsEncryptionAvailable);
        // Forces the state forward so that the state check lets the request through and the
        // refusal can come only from the missing encryption.
        Engine.StateType = GameState.StateType.Connected;

        var task = new SendRequestTask(new RequestData(40, new Dictionary<byte, object?>(), true, true, 0), null);
        task.Launch();

        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Same(RequestTask.FailReasonType.InternetConnectionError, task.FailReason);
        // With the server running again, a request that had been queued instead of refused would
        // arrive within these frames.
        ServerRuns = true;
        Frames(10);
        Assert.Empty(Requests);
    }

    [Fact]
    public void Debug_output_reaches_the_log_for_errors_and_warnings_only()
    {
        Engine.DebugReturn(DebugLevel.Error, "bad");
        Engine.DebugReturn(DebugLevel.Warning, "odd");
        Engine.DebugReturn(DebugLevel.Info, "fine");

        // The whole list is compared, so this also fixes the level prefix, the order and the
        // absence of a line for Info.
        Assert.Equal(["Error: bad", "Warning: odd"], Logged(LogType.Log));
    }
}
