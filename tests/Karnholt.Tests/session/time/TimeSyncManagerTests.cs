/*
 * Checks how server timestamps in lobby and fight updates become the clock offset that TimeInfo
 * reports. The helpers wrap a timestamp in a network event and launch it, TimeSyncManager reacts,
 * and the tests read SampleCount and TimeOffset back. Much turns on when gathered samples are
 * thrown away: start, a valid login, page focus and a finished ad arm a reset that falls due after
 * thirty more samples, while a loaded battle scene arms one for the next fight update. Expected
 * counts therefore depend on every sample launched before them.
 */
using System.Collections.Generic;
using Core;
using Engine;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.TimeSync;

public sealed class TimeSyncManagerTests : KarnholtTest
{
    public TimeSyncManagerTests()
    {
        // The manager reads the network settings, whose asset the shipped content registers.
        NetworkSettings.Register();
        AddTimingAndTasks(typeof(TimeSyncManager), typeof(NetworkEngine));
    }

    /// <summary>A lobby update whose timestamp is the local clock plus <paramref name="ahead"/> ms.</summary>
    private static void LobbyUpdate(long ahead) => LobbyUpdate((object)(TimeInfo.LocalTimestampInMilliseconds + ahead));

    /// <summary>
    /// The cast to object in the overload above picks this method; without it the long overload
    /// would call itself without end. A literal such as LobbyUpdate(100) binds to the long
    /// overload, so bad values must come in as object.
    /// </summary>
    private static void LobbyUpdate(object? timestamp) => Update(EventOperationCode.LobbyUpdate, LobbyUpdateNetworkCode.EventParam.Timestamp, timestamp);

    /// <summary>A fight update, as the server sends it, whose timestamp is the local clock plus <paramref name="ahead"/> ms.</summary>
    private static void FightUpdate(long ahead) => FightUpdate((object)(TimeInfo.LocalTimestampInMilliseconds + ahead));

    private static void FightUpdate(object? timestamp) => Update(EventOperationCode.FightUpdate, FightUpdateNetworkCode.EventParam.Timestamp, timestamp);

    private static void Update(byte code, byte key, object? timestamp)
    {
        var parameters = new Dictionary<byte, object?>();
        // A null timestamp leaves the key out altogether, so the null cases test a missing
        // parameter and not a null value.
        if (timestamp != null)
        {
            parameters[key] = timestamp;
        }
        new ServerEventWrapper(new NetworkEvent(new EventData(code, parameters))).Launch();
    }

    [Fact]
    public void AfterStartThirtySamplesGatherAndTheThirtyFirstStartsAfresh()
    {
        for (int i = 0; i < 30; i++)
        {
            LobbyUpdate(100);
        }
        Assert.Equal(30, TimeInfo.SampleCount);
        Assert.Equal(100, TimeInfo.TimeOffset);

        // The 31st sample finds the reset due, drops the thirty before it and is then counted
        // itself, so the offset is 400 with no trace of the 100s.
        LobbyUpdate(400);

        Assert.Equal(1, TimeInfo.SampleCount);
        Assert.Equal(400, TimeInfo.TimeOffset);
        for (int i = 0; i < 40; i++)
        {
            LobbyUpdate(400);
        }
        Assert.Equal(41, TimeInfo.SampleCount); // no second reset without a new arming
    }

    [Theory]
    [InlineData(AuthManager.AuthState.Valid, true)]
    [InlineData(AuthManager.AuthState.InProgress, false)]
    [InlineData(AuthManager.AuthState.Invalid, false)]
    public void AValidLoginStartsTheSamplesAfreshThirtySamplesLater(AuthManager.AuthState state, bool reset)
    {
        // Past the reset after start.
        for (int i = 0; i < 31; i++)
        {
            LobbyUpdate(100);
        }
        Assert.Equal(1, TimeInfo.SampleCount);

        // The thirty run from this event, not from SampleCount: one sample is there already,
        // thirty more make 31, and the next either resets to 1 or becomes the 32nd.
        new AuthEvent(state).Launch();
        for (int i = 0; i < 30; i++)
        {
            LobbyUpdate(100);
        }
        Assert.Equal(31, TimeInfo.SampleCount);
        LobbyUpdate(100);

        Assert.Equal(reset ? 1 : 32, TimeInfo.SampleCount);
    }

    [Theory]
    [InlineData(SceneContextEvent.EventType.SceneLoaded, SceneContext.SceneName.BattleScene, true)]
    [InlineData(SceneContextEvent.EventType.SceneLoaded, SceneContext.SceneName.LobbyScene, false)]
    [InlineData(SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.BattleScene, false)]
    public void ALoadedBattleSceneStartsAfreshAtItsFirstFightUpdate(SceneContextEvent.EventType type, SceneContext.SceneName scene, bool reset)
    {
        for (int i = 0; i < 35; i++)
        {
            FightUpdate(100);
        }
        Assert.Equal(5, TimeInfo.SampleCount); // the 31st started afresh

        // Arming alone leaves the offset at 100. With a reset the two updates count 1 and 2;
        // without one they join the five already there and make 7.
        new SceneContextEvent(type, scene).Launch();
        Assert.Equal(100, TimeInfo.TimeOffset);
        FightUpdate(200);
        FightUpdate(200);

        Assert.Equal(reset ? 2 : 7, TimeInfo.SampleCount);
    }

    public static TheoryData<string> Rearming => new() { "page focus", "ad finished" };

    [Theory]
    [MemberData(nameof(Rearming))]
    public void APageFocusOrAFinishedAdStartsAfreshThirtySamplesLater(string cause)
    {
        for (int i = 0; i < 35; i++)
        {
            FightUpdate(100);
        }
        Assert.Equal(5, TimeInfo.SampleCount);

        if (cause == "page focus")
        {
            new WebPageEvent(WebPageEvent.Type.OnFocus).Launch();
        }
        else
        {
            new AdsEvent(AdsEvent.Type.OnFinishShow).Launch();
        }
        for (int i = 0; i < 30; i++)
        {
            FightUpdate(100);
        }
        Assert.Equal(35, TimeInfo.SampleCount);
        FightUpdate(300);
        Assert.Equal(1, TimeInfo.SampleCount);
    }

    [Fact]
    public void AnArmedResetKeepsTheLastOffsetUntilTheNextSample()
    {
        FightUpdate(250);
        new SceneContextEvent(SceneContextEvent.EventType.SceneLoaded, SceneContext.SceneName.BattleScene).Launch();
        ((ManualClock)Engine.Clock.Source).Advance(3);

        // Three seconds pass without a sample, yet server time still runs at local time plus 250,
        // because arming does not clear the offset.
        Assert.Equal(TimeInfo.LocalTimestampInMilliseconds + 250, TimeInfo.TimestampInMilliseconds);
        FightUpdate(-40);
        Assert.Equal(1, TimeInfo.SampleCount);
        Assert.Equal(TimeInfo.LocalTimestampInMilliseconds - 40, TimeInfo.TimestampInMilliseconds);
    }

    [Fact]
    public void HalfTheRoundTripIsAddedToTheServerTime()
    {
        var serverClock = new SteppedClock();
        using var server = new PeerServer("Karnholt", static (_, _, _) => { });
        // The factory must be in place before Connect, and it carries the stepped clock so that
        // the round trip is an exact number.
        NetworkEngine.PeerFactory = new InMemoryPeerFactory(server) { Clock = serverClock };
        Assert.True(NetworkEngine.Instance!.Connect(new ConnectionSettings { IP = "127.0.0.1" }));
        server.Service();
        EngineLoop.RunFrame(Frame);
        Peer peer = NetworkEngine.Instance.Peer!;
        Assert.True(peer.IsConnected);
        Assert.True(peer.FetchServerTimestamp());
        server.Service();
        // The clock moves after the server has answered and before the client's frame takes the
        // answer in, so 51 ms becomes the measured round trip.
        serverClock.ElapsedMilliseconds += 51;
        EngineLoop.RunFrame(Frame);
        Assert.Equal(51, peer.RoundTripTime);

        LobbyUpdate(1000);

        // 51 / 2 is 25 in whole milliseconds, and 1000 + 25 = 1025.
        Assert.Equal(1025, TimeInfo.TimeOffset);
    }

    [Fact]
    public void InLocalFightModeTheSampleIsLocalTimePlusTenAndTheTimestampIsIgnored()
    {
        NetworkSettings.LocalFightMode = true;

        LobbyUpdate(5000);

        Assert.Equal(10, TimeInfo.TimeOffset);
    }

    /// <summary>
    /// The cases are a missing key, a boxed int and a string; a boxed int is not a long, even with
    /// the same number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(1000)]
    [InlineData("1000")]
    public void ALobbyUpdateWithoutALongTimestampIsLoggedAndChangesNothing(object? timestamp)
    {
        ExpectLoggedError("TimeSyncManager: event 64 carries no long timestamp");
        LobbyUpdate(100);

        LobbyUpdate(timestamp);

        Assert.Equal(1, TimeInfo.SampleCount);
        Assert.Equal(100, TimeInfo.TimeOffset);
        Assert.Single(Logged(LogType.Error), m => m.StartsWith("TimeSyncManager: event 64", System.StringComparison.Ordinal));
        // One good sample and 29 more make 30. Had the bad one counted, the last of these would be
        // the 31st and leave a count of 1.
        for (int i = 0; i < 29; i++)
        {
            LobbyUpdate(100);
        }
        Assert.Equal(30, TimeInfo.SampleCount); // the bad one did not count towards the reset
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1000)]
    public void AFightUpdateWithoutALongTimestampDoesNotSampleAndLeavesTheErrorToTheFightMapping(object? timestamp)
    {
        FightUpdate(100);

        FightUpdate(timestamp);

        Assert.Equal(1, TimeInfo.SampleCount);
        // Unlike a bad lobby update, this one logs nothing; only the count shows that it was
        // passed over.
        Assert.Empty(Logged(LogType.Error));
    }

    [Fact]
    public void OtherEventsDoNotSample()
    {
        // The value is a long, so its type is not what keeps it from being a sample.
        new ServerEventWrapper(new NetworkEvent(new EventData(EventOperationCode.BroadcastMessage, new Dictionary<byte, object?> { [33] = 5L }))).Launch();
        new ServerEventWrapper().Launch();

        Assert.Equal(0, TimeInfo.SampleCount);
        Assert.Empty(Logged(LogType.Error));
    }

    private sealed class SteppedClock : IRealtimeClock
    {
        public long ElapsedMilliseconds { get; set; } = 1000;
    }
}
