/*
 * Checks how servers are pinged and how the best one is picked, on game time that moves only when
 * a test runs a frame. The pure rules, the median and the choice, are called directly with
 * numbers. Whole measurements run a GetServerPingTask over a model of servers and read each
 * pingResult afterwards. The remaining tests drive a single Pinger by hand, alternating its Update
 * with the server's Service so that each side sees what the other sent.
 */
using System.Collections.Generic;
using Core;
using Engine;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.ServerChoice;

public sealed class ServerPingTaskTests : ServerChoiceTest
{
    // A binary fraction: 3 s and 7 s are whole numbers of frames with no rounding.
    private const float Dt = 0.25f;

    /// <summary>
    /// Builds one entry per domain, in the order given, which is also the order of the expected
    /// pings.
    /// </summary>
    private static ServerRemoteConfigurationModel Model(params string[] domains)
    {
        var model = new ServerRemoteConfigurationModel();
        foreach (string domain in domains)
        {
            model.servers.Add(new ServerRemoteConfigurationModelServerItem { domain = domain, port = "9090", protocol = "wss" });
        }
        return model;
    }

    /// <summary>Game seconds from the launch until the measurement ended.</summary>
    private static float MeasuredFor(GetServerPingTask task)
    {
        task.Launch();
        int frames = 0;
        // The limit of 100 frames is 25 game seconds, well over the longest expected measurement
        // of about 7, so a task that hangs fails the assertion below.
        while (task.CurrentState != Task.State.Completed && frames < 100)
        {
            EngineLoop.RunFrame(Dt);
            frames++;
        }
        Assert.Equal(Task.State.Completed, task.CurrentState);
        return frames * Dt;
    }

    /// <summary>
    /// With the samples in ascending order the result is the one at index count / 2: four samples
    /// give index 2, here 60, and 70, 40, 50 give index 1, here 50. No samples give long.MaxValue,
    /// which loses to any real ping.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40, 50, 60, 70 }, 60L)]
    [InlineData(new[] { 70, 40, 50 }, 50L)]
    [InlineData(new[] { 0 }, 0L)]
    [InlineData(new int[0], long.MaxValue)]
    public void APingIsTheUpperMedianOfItsSamples(int[] samples, long ping)
    {
        Assert.Equal(ping, GetServerPingTask.MedianOf(new List<int>(samples)));
    }

    /// <summary>
    /// A ping of -1 marks a server that was not measured and is passed over, though it is the
    /// lowest number. long.MaxValue is still a candidate, so two such servers give the first, while
    /// two of -1 give none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40L, 50L }, 0)]
    [InlineData(new[] { 50L, 40L }, 1)]
    [InlineData(new[] { 30L, 30L, 30L }, 0)]
    [InlineData(new[] { long.MaxValue, 0L }, 1)]
    [InlineData(new[] { long.MaxValue, long.MaxValue }, 0)]
    [InlineData(new[] { -1L, 25L }, 1)]
    [InlineData(new[] { -1L, -1L }, -1)]
    public void TheLowestMeasuredPingWinsAndATieKeepsTheEarlierServer(long[] pings, int chosen)
    {
        var servers = new List<ServerRemoteConfigurationModelServerItem>();
        foreach (long ping in pings)
        {
            servers.Add(new ServerRemoteConfigurationModelServerItem { pingResult = ping });
        }

        ServerRemoteConfigurationModelServerItem? best = GetServerConfigurationTask.ChooseBest(servers);

        // No choice at all is written as -1, matching the last row.
        Assert.Equal(chosen, best == null ? -1 : servers.IndexOf(best));
    }

    [Fact]
    public void TheMeasurementEndsOnceEveryServerWasSampledForThreeSeconds()
    {
        var task = new GetServerPingTask(Model("a.k.net", "b.k.net"));

        // The frames counted below add up to 15, or 3.75 s, which is the upper bound. The lower
        // bound of 3.25 s allows two frames fewer.
        float seconds = MeasuredFor(task);

        // A frame to start, one to connect, twelve of samples, one to finish.
        Assert.InRange(seconds, 3f + Dt, 3f + 3 * Dt);
        Assert.Equal([0L, 0L], task.Model.servers.ConvertAll(s => s.pingResult));
    }

    /// <summary>Milliseconds of game time: an answer read a frame after its question took one frame, 250 ms.</summary>
    private sealed class GameTimeClock : IRealtimeClock
    {
        /// <summary>
        /// Moves on by 250 with each frame of Dt, which makes the measured round trip exact.
        /// </summary>
        public long ElapsedMilliseconds => (long)(Time.GameTime * 1000f);
    }

    [Fact]
    public void APingIsHalfTheRoundTrip()
    {
        // The factory is replaced before the task is launched, so that its peers are made with the
        // game clock.
        NetworkEngine.PeerFactory = new CountingPeerFactory(new InMemoryPeerFactory(GameServer) { Clock = new GameTimeClock() });
        var task = new GetServerPingTask(Model("a.k.net", "b.k.net"));

        MeasuredFor(task);

        // One frame there and back is 250 ms, and half of it is 125.
        Assert.Equal([125L, 125L], task.Model.servers.ConvertAll(s => s.pingResult));
    }

    [Fact]
    public void AServerThatNeverAnswersHoldsTheMeasurementToSevenSeconds()
    {
        var task = new GetServerPingTask(Model("a.k.net", ""));

        float seconds = MeasuredFor(task);

        // One silent server is enough to stretch the wait from about 3 s to 7 s, but it does not
        // fail the task or spoil the other server's result.
        Assert.InRange(seconds, 7f, 7f + 2 * Dt);
        Assert.Equal([0L, long.MaxValue], task.Model.servers.ConvertAll(s => s.pingResult));
    }

    /// <summary>The browser has no UDP: it pings as it connects, over the server's own WebSocket kind at the browser's port.</summary>
    [Theory]
    [InlineData("wss", ConnectionProtocol.WebSocketSecure)]
    [InlineData("ws", ConnectionProtocol.WebSocket)]
    public void TheBrowserBuildPingsOverTheServersWebSocket(string protocol, ConnectionProtocol expected)
    {
        // The platform flags are set before the settings are made, because these depend on them:
        // the port given as 5055 comes out as 9090.
        NativeManager.PLATFORM_WEBGL = true;
        NativeManager.PLATFORM_ANDROID = false;
        var settings = ConnectionSettings.Of(new ServerRemoteConfigurationModelServerItem { domain = "a.k.net", port = "5055", protocol = protocol });
        var pinger = new GetServerPingTask.Pinger();

        pinger.Start(settings);
        GameServer.Service();
        // A step of zero seconds handles what has arrived without adding any sampling time.
        pinger.Update(0f);

        // A single protocol in the list shows that only one peer was made, with no separate one
        // for pinging.
        Assert.Equal([expected], Peers.Protocols);
        Assert.Equal("9090", settings.Port);
        Assert.Single(GameServer.Peers);
        pinger.Stop();
    }

    [Fact]
    public void EveryPingerLeavesTheServerWhenTheMeasurementEnds()
    {
        var task = new GetServerPingTask(Model("a.k.net", "b.k.net"));
        task.Launch();
        // Four frames are one second, so both pingers are connected and still sampling. Without
        // this check, the empty list at the end could also mean that nobody ever joined.
        EngineLoop.RunFrames(4, Dt);
        Assert.Equal(2, GameServer.Peers.Count);

        Assert.True(EngineLoop.RunUntil(() => task.CurrentState == Task.State.Completed, 100, Dt));
        // Two more frames let the server take note of the pingers leaving before its peers are
        // counted.
        EngineLoop.RunFrames(2, Dt);

        Assert.Empty(GameServer.Peers);
    }

    /// <summary>
    /// Send, receive, address and encryption statuses leave the sampling running; the three kinds
    /// of disconnect stop it.
    /// </summary>
    [Theory]
    [InlineData(StatusCode.SendError, true)]
    [InlineData(StatusCode.InternalReceiveException, true)]
    [InlineData(StatusCode.ServerAddressInvalid, true)]
    [InlineData(StatusCode.EncryptionEstablished, true)]
    [InlineData(StatusCode.EncryptionFailedToEstablish, true)]
    [InlineData(StatusCode.Disconnect, false)]
    [InlineData(StatusCode.TimeoutDisconnect, false)]
    [InlineData(StatusCode.DisconnectByServerLogic, false)]
    public void OnlyStatusesThatEndTheConnectionStopTheSampling(StatusCode status, bool samples)
    {
        var pinger = new GetServerPingTask.Pinger();
        pinger.Start(new ConnectionSettings { IP = "a.k.net", Port = "9090" });
        GameServer.Service();
        pinger.Update(0f); // connects
        GameServer.Service();

        // The status is handed straight to the pinger, so the result depends on its own reaction
        // and not on a real loss of the connection.
        pinger.OnStatusChanged(status);
        // One step as long as the whole sampling time is enough to make a pinger ready if it is
        // still sampling.
        pinger.Update(GetServerPingTask.CheckTimeInSec);

        Assert.Equal(samples, pinger.IsPingReady);
        Assert.Contains(AllLogged(), m => m.EndsWith("PingData OnStatusChanged: " + status, System.StringComparison.Ordinal));
        pinger.Stop();
    }
}
