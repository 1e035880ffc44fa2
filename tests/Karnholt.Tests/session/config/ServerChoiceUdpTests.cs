/*
 * Runs one server choice over real sockets: the settings come from the loopback HTTP server, and
 * the ping goes over UDP to the same game server that the base class otherwise reaches in memory.
 */
using System.Net;
using Core;
using Karnholt.Fixtures;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.ServerChoice;

public sealed class ServerChoiceUdpTests : ServerChoiceTest
{
    [Fact]
    public void TheServerIsChosenOverHttpAndRealUdpPings()
    {
        int port = GameServer.StartUdp();
        // The pinger insists on port 5055; the factory takes it to the server's free port instead.
        NetworkEngine.PeerFactory = new PeerFactory(new IPEndPoint(IPAddress.Loopback, port));
        Answer(Settings(1601, Server("127.0.0.1", "eu", "127.0.0.1")));
        var task = new GetServerConfigurationTask();
        task.Launch();

        Assert.True(FramePump.RunFramesUntil(() => task.CurrentState == Task.State.Completed, 0.02f), "no server was chosen");

        Assert.Equal("127.0.0.1", task.BestServer!.domain);
        // A real round trip varies, so it is only bounded; an unanswered ping would be
        // long.MaxValue and fail here.
        Assert.InRange(task.BestServer.pingResult, 0, 1000);
        Assert.Equal("127.0.0.1", Cache.GetChoosedServer()!.domain);
    }
}
