/*
 * Takes one client session from connect to kick in a single test, where a stage needs the one
 * before it: the encrypted connection carries the request, the answer completes the task, and the
 * same connection then delivers an event and the disconnect. The Answer delegate stands in for the
 * server's handler, and the nested adapter lets the shared response builder read a raw operation
 * request.
 */
using System.Collections.Generic;
using Core;
using Karnholt.Server;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session;

/// <summary>The whole path over real UDP on 127.0.0.1; every wait is bounded in real time.</summary>
public sealed class UdpSessionTests : SessionTest
{
    public UdpSessionTests()
        : base(udp: true)
    {
    }

    [Fact]
    public void Connect_encrypt_match_a_response_hear_an_event_and_see_a_kick_as_a_lost_connection()
    {
        ExpectNoConnectionManager();
        // The server answers with the shared response builder, as the game server does.
        Answer = request =>
        {
            var answer = new ServerResponse(new Request(request), false, true, 0);
            answer.Data[33] = "forged sword";
            return new OperationResponse(answer.OperationCode, answer.ResponseCode, null, answer.Data);
        };
        var settings = new ConnectionSettings { IP = "localhost" };
        Assert.True(Engine.Connect(settings));
        Assert.True(FramesUntil(Engine.IsValid), "connected and encrypted over UDP");
        Assert.Equal("localhost", Engine.ConnectedServerIP);

        IServerResponse? matched = null;
        var task = new SendRequestTask(
            new RequestData(RequestOperationCode.UpgradeWeapon, new Dictionary<byte, object?> { [33] = (short)3 }, true, true, 0),
            response => matched = response);
        task.Launch();
        // Waits until the task leaves Active, not until it completes, so a failed task ends the
        // wait at once and the next assertion shows its state.
        Assert.True(FramesUntil(() => task.CurrentState != Task.State.Active));

        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal("forged sword", matched!.Data[33]);
        Assert.Equal(0, matched.ResponseCode);
        Assert.True(Assert.Single(Requests).Delivery.Encrypt);

        ServerPeer client = ServerSide();
        client.SendEvent(new EventData(EventOperationCode.BroadcastMessage, new Dictionary<byte, object?> { [33] = "hello" }), new DeliveryOptions(true, 1, true));
        Assert.True(FramesUntil(() => Events.Count == 1));
        Assert.Equal("hello", Events[0].Data[BroadcastMessageNetworkCode.EventParam.Text]);

        client.Disconnect(ServerDisconnectReason.DisconnectByServer);
        Assert.True(FramesUntil(() => Situations.Count > 0));
        Assert.Equal([(SituationEvent.Type.InternetConnectionError, GameState.StateType.Disconnected)], Situations);
        Assert.Contains("OnStatusChanged DisconnectByServer", Logged(global::Engine.LogType.Log));
    }

    private sealed class Request(OperationRequest request) : IServerRequest
    {
        public byte OperationCode => request.OperationCode;

        /// <summary>
        /// The identifier travels as parameter 0. The cast unboxes, so a missing key, a null or a
        /// number boxed as another type throws instead of being converted.
        /// </summary>
        public byte TemporaryIdentifier => (byte)request.Parameters[0]!;

        public Dictionary<byte, object?> Data => request.Parameters;
    }
}
