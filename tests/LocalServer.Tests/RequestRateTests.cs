using System;
using System.Collections.Generic;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The lobby requests of one connection are held to a rate: beyond it refused with why, and a flood cut off.</summary>
public sealed class RequestRateTests : ServerTest
{
    // An operation nobody handles: answered at once, with nothing to log in for.
    private const byte Unknown = 250;

    private const string OverRate = "too many requests: a connection sends at most 30 a second";

    [Theory]
    [InlineData("udp")]
    [InlineData("ws")]
    public void RequestsBeyondTheRateAreRefusedWithWhyAndAConnectionThatKeepsOnIsCutOff(string transport)
    {
        Assert.Null(Server.Lobby.Operations.Find(Unknown));
        GameClient client = ConnectInClear(transport == "udp" ? new GameClient(Server.GamePort) : GameClient.OverWebSocket(Server.GameWebSocketPort));
        RateLimit rate = Options.LobbyRequestsPerConnection!.Value;
        Assert.Equal(new RateLimit(30, 60), rate);

        // The burst, on a clock that stands still: each answered; the next is not.
        for (int i = 0; i < rate.Burst; i++)
        {
            Assert.Equal(DefaultNetworkCode.FailReason.NoHandlerForOperationCode, FailReason(Request(client, Unknown, [])));
        }
        AssertRefused(Request(client, Unknown, []));

        // A token comes back every 1000 / 30 ms: not a millisecond before.
        Clock.ElapsedMilliseconds += 33;
        AssertRefused(Request(client, Unknown, []));
        Clock.ElapsedMilliseconds += 1;
        Assert.Equal(DefaultNetworkCode.FailReason.NoHandlerForOperationCode, FailReason(Request(client, Unknown, [])));
        AssertRefused(Request(client, Unknown, []));

        // Refused four bursts in all, it is still answered; one more cuts it off.
        int refused = 3;
        while (refused < rate.Burst * Options.LobbyRequestFloodFactor)
        {
            AssertRefused(Request(client, Unknown, []));
            refused++;
        }
        Assert.True(client.IsConnected);
        client.Send(Unknown, []);
        Assert.True(Until(() => client.Statuses.Contains(StatusCode.DisconnectByServerLogic)), "the flood was not cut off");
        Assert.Contains(Log.Of("Warning"), line => line.Contains("cut off", StringComparison.Ordinal) && line.Contains("241 requests over its rate of 30 a second", StringComparison.Ordinal));
    }

    [Fact]
    public void FightInputsDoNotCountAgainstTheLobbysRate()
    {
        GameClient client = ConnectInClear(new GameClient(Server.GamePort));
        // Twice the burst of the lobby's rate, on a clock that stands still; the inputs have a rate of their own.
        for (int i = 0; i < 2 * Options.LobbyRequestsPerConnection!.Value.Burst; i++)
        {
            client.Send(RequestOperationCode.FightInput, new Dictionary<byte, object?> { [InputNetworkCode.RequestParam.Input] = new byte[] { 0 } });
            if (i % 8 == 7)
            {
                Pump.For(2, Service);
            }
        }
        Assert.Equal(DefaultNetworkCode.FailReason.NoHandlerForOperationCode, FailReason(Request(client, Unknown, [])));
        Assert.True(client.IsConnected);
    }

    private static void AssertRefused(OperationResponse response)
    {
        Assert.Equal(DefaultNetworkCode.FailReason.ServerLogicError, FailReason(response));
        Assert.Contains(OverRate, (string)response.Parameters[DefaultNetworkCode.ResponseParam.Message]!, StringComparison.Ordinal);
    }
}
