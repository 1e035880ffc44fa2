/*
 * Drives a running server through its Control object and checks, from the client's side, what each
 * intervention causes. The tests log clients in, set a fault or issue a command, then pump client
 * and server until an answer, event or status arrives. Faults ending in Next are armed before the
 * request they are meant for and used up by it, while Silent holds until it is cleared. Server
 * time moves only when a test advances Clock, so periodic events come exactly when a test wants
 * them.
 */
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class ControlTests : ServerTest
{
    [Fact]
    public void AScriptedFailureRefusesOnlyTheNextRequestOfItsCodeAndChangesNothing()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        Server.Control.FailNext(RequestOperationCode.ExchangeGoldForResources, DefaultNetworkCode.FailReason.ServerLogicError, "scripted");

        OperationResponse refused = Request(client, RequestOperationCode.ExchangeGoldForResources, Requests.Exchange(1), encrypt: true);
        Assert.Equal(DefaultNetworkCode.FailReason.ServerLogicError, FailReason(refused));
        Assert.Equal("scripted", refused.Parameters[DefaultNetworkCode.ResponseParam.Message]);
        Assert.Equal(500, Server.Store.Load(userId)!.MoneyGold);
        // The same exchange now succeeds, which shows that the scripted failure was used up by the
        // first request.
        Assert.Equal(0, Request(client, RequestOperationCode.ExchangeGoldForResources, Requests.Exchange(1), encrypt: true).ReturnCode);
    }

    [Fact]
    public void ADroppedRequestGetsNoAnswerAndIsNotApplied()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        Server.Control.DropNext(RequestOperationCode.ExchangeGoldForResources);

        byte dropped = client.Send(RequestOperationCode.ExchangeGoldForResources, Requests.Exchange(1), encrypt: true);
        // The answer to a later request proves that the connection still works, so the missing
        // answer is the drop and not a dead link. The 50 passes after it give a late answer time
        // to show up.
        Assert.Equal(0, Request(client, RequestOperationCode.TakeWeapon, Requests.Take(1, 1)).ReturnCode);
        Pump.For(50, Service);
        Assert.False(client.Responses.ContainsKey(dropped));
        Assert.Equal(500, Server.Store.Load(userId)!.MoneyGold);
    }

    [Fact]
    public void AWronglyTypedValueGoesOutInTheNextAnswer()
    {
        Options.StartingResources = [100, 100, 100, 100, 100, 100, 100, 0];
        Restart();
        (GameClient client, _) = LoggedIn("device-a");
        // The int 1 replaces a value that is normally a bool. Assert.IsType demands the exact
        // type, so the second upgrade also proves that the replacement lasted for one answer.
        Server.Control.AnswerWithValueNext(RequestOperationCode.UpgradeWeapon, UpgradeWeaponNetworkCode.ResponseParam.IsUpgradeSucceeded, 1);

        OperationResponse odd = Request(client, RequestOperationCode.UpgradeWeapon, Requests.Upgrade(2, 2, 1));
        Assert.Equal(1, Assert.IsType<int>(odd.Parameters[UpgradeWeaponNetworkCode.ResponseParam.IsUpgradeSucceeded]));
        OperationResponse next = Request(client, RequestOperationCode.UpgradeWeapon, Requests.Upgrade(2, 2, 2));
        Assert.IsType<bool>(next.Parameters[UpgradeWeaponNetworkCode.ResponseParam.IsUpgradeSucceeded]);
    }

    [Fact]
    public void AKickedPlayerIsToldAndDisconnectedWhileOthersStay()
    {
        (GameClient kicked, int userId) = LoggedIn("device-a");
        (GameClient other, _) = LoggedIn("device-b");

        Assert.Equal(1, Server.Control.Kick(userId));
        // The event is looked for only once the disconnect has been seen, so the kick notice has
        // to reach the client before its connection ends.
        Assert.True(Until(() => kicked.Statuses.Contains(StatusCode.DisconnectByServer)));
        Assert.Contains(kicked.Events, static e => e.Code == EventOperationCode.KickOut);
        Assert.True(other.IsConnected);
        Assert.Equal(0, Request(other, RequestOperationCode.TakeWeapon, Requests.Take(1, 1)).ReturnCode);
    }

    [Fact]
    public void ASilentServerAnswersNothingAndItsClientsTimeOut()
    {
        // The client runs on its own clock, so its timeout can be played out without moving the
        // server's time. Each pass adds 100 ms: the 400 passes allowed below give it up to 40
        // seconds to notice the silence.
        var clientClock = new ManualClock();
        GameClient client = Connect(clientClock);
        Assert.Equal(0, Login(client, "device-a").ReturnCode);
        void StepClient()
        {
            clientClock.ElapsedMilliseconds += 100;
            Service();
        }

        // Twenty seconds of the client's time against a serving server keep the connection.
        Pump.For(200, StepClient);
        Assert.True(client.IsConnected);

        Server.Control.Silent = true;
        byte unanswered = client.Send(RequestOperationCode.TakeWeapon, Requests.Take(1, 1));
        // This makes a lobby update due, so the empty event list at the end shows that silence
        // also covers what the server sends unasked.
        Clock.ElapsedMilliseconds += Options.LobbyUpdatePeriodInMs;
        Assert.True(Pump.Until(() => client.Statuses.Contains(StatusCode.TimeoutDisconnect), StepClient, 400));
        Assert.False(client.Responses.ContainsKey(unanswered));
        Assert.Empty(client.Events);
    }

    [Fact]
    public void AServerThatSpeaksAgainAnswersWhatCameMeanwhile()
    {
        (GameClient client, _) = LoggedIn("device-a");
        Server.Control.Silent = true;
        byte waiting = client.Send(RequestOperationCode.TakeWeapon, Requests.Take(1, 1));
        Pump.For(30, Service);
        Assert.False(client.Responses.ContainsKey(waiting));

        Server.Control.Silent = false;
        // The test does not send the request again: the answer comes under the number it was first
        // given.
        Assert.True(Until(() => client.Responses.ContainsKey(waiting)));
        Assert.Equal(0, Request(client, RequestOperationCode.TakeWeapon, Requests.Take(1, 1)).ReturnCode);
    }

    [Fact]
    public void LoggedInPlayersGetTheLobbyUpdateWithTheServerTimeOnItsPeriod()
    {
        (GameClient client, _) = LoggedIn("device-a");
        GameClient anonymous = Connect();
        // One millisecond short of the period nothing may come; the single millisecond added below
        // makes the update due.
        Clock.ElapsedMilliseconds += Options.LobbyUpdatePeriodInMs - 1;
        Pump.For(30, Service);
        Assert.Empty(client.Events);

        Clock.ElapsedMilliseconds += 1;
        Assert.True(Until(() => client.Events.Count == 1));
        EventData update = client.Events[0];
        Assert.Equal(EventOperationCode.LobbyUpdate, update.Code);
        // The clock has stood still since the update fell due, so the timestamp can be compared
        // exactly.
        Assert.Equal(Clock.ElapsedMilliseconds, Assert.IsType<long>(update.Parameters[LobbyUpdateNetworkCode.EventParam.Timestamp]));
        Assert.Empty(anonymous.Events);
    }

    [Fact]
    public void BroadcastsAndTheRatingPromptReachEveryLoggedInPlayer()
    {
        (GameClient first, _) = LoggedIn("device-a");
        (GameClient second, _) = LoggedIn("device-b");
        // Clock is not advanced here, so no lobby update mixes in: the two events are the whole
        // list, in the order of these two calls.
        Server.Control.Broadcast("[notification_test]");
        Server.Control.AskUserRateApp();

        foreach (GameClient client in new[] { first, second })
        {
            Assert.True(Until(() => client.Events.Count == 2));
            Assert.Equal((EventOperationCode.BroadcastMessage, "[notification_test]"), (client.Events[0].Code, client.Events[0].Parameters[BroadcastMessageNetworkCode.EventParam.Text]));
            Assert.Equal(EventOperationCode.AskUserRateApp, client.Events[1].Code);
        }
    }
}
