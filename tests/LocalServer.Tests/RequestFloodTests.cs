using System;
using System.Diagnostics;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// A client that floods lobby requests and reads every answer, against the server on its own loop in real time: it is
/// cut off soon, and another client's requests are answered promptly throughout.
/// </summary>
public sealed class RequestFloodTests : RealTimeServerTest
{
    private const byte Unknown = 250;
    private const long CutOffBoundMilliseconds = 2000;
    private const double AnswerBoundMilliseconds = 100;

    [Theory]
    [InlineData("udp")]
    [InlineData("ws")]
    public void AFloodIsCutOffWithinTwoSecondsWhileAnotherClientIsAnsweredWithinAHundredMilliseconds(string transport)
    {
        using KarnholtServer server = KarnholtServer.Start(NewOptions(), new StopwatchClock());
        GameClient New() => transport == "udp" ? new GameClient(server.GamePort) : GameClient.OverWebSocket(server.GameWebSocketPort);
        using GameClient flooder = New();
        using GameClient other = New();
        using var loop = new ServerLoop(server);
        flooder.StartConnect();
        other.StartConnect();
        Assert.True(Pump.Until(() => flooder.IsConnected && other.IsConnected, () => { flooder.Service(); other.Service(); }), "no connection");

        var flooding = Stopwatch.StartNew();
        long cutOffAt = -1;
        double slowest = 0;
        int answered = 0;
        byte? asked = null;
        long askedAt = 0;
        Action pass = () =>
        {
            if (flooder.IsConnected)
            {
                // As many as the server may hold in flight, again each pass.
                for (int i = 0; i < 16; i++)
                {
                    flooder.Send(Unknown, []);
                }
            }
            else if (cutOffAt < 0)
            {
                cutOffAt = flooding.ElapsedMilliseconds;
            }
            flooder.Service();
            other.Service();
            if (asked is { } id && other.Responses.Remove(id))
            {
                slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(askedAt).TotalMilliseconds);
                answered++;
                asked = null;
            }
            if (asked == null && answered < 20)
            {
                // Five a second, as a client might: well within the rate.
                if (flooding.ElapsedMilliseconds >= answered * 200L)
                {
                    askedAt = Stopwatch.GetTimestamp();
                    asked = other.Send(Unknown, []);
                }
            }
        };
        Assert.True(Pump.Until(() => cutOffAt >= 0 && answered >= 5, pass), "cut off at " + cutOffAt + " ms, answered " + answered);
        Assert.Null(loop.Fault);
        Assert.InRange(cutOffAt, 0, CutOffBoundMilliseconds);
        Assert.Contains(StatusCode.DisconnectByServerLogic, flooder.Statuses);
        Assert.True(other.IsConnected);
        Assert.InRange(slowest, 0, AnswerBoundMilliseconds);
    }
}
