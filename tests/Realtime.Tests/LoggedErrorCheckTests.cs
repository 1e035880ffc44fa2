using System;
using System.Collections.Generic;
using Realtime.Tests.Support;
using Xunit;
using Xunit.Sdk;

namespace Realtime.Tests;

/// <summary>The check every peer test ends with sees the error-level output of the test's peers and servers.</summary>
public sealed class LoggedErrorCheckTests : PeerTest
{
    [Theory]
    [InlineData("peer", "Peer Error: SendOperation 1 refused: values of type System.UInt32 cannot travel")]
    [InlineData("server", "Server Error: ")]
    public void AnUndeclaredErrorOfAPeerOrAServerFailsTheTestAndADeclaredOnePasses(string side, string line)
    {
        // A value the wire cannot carry: the peer refuses to send it, the server to answer with it.
        var unsendable = new Dictionary<byte, object?> { [1] = 5u };
        using var loop = new Loopback(TransportKind.InMemory, (peer, request, delivery) => peer.SendResponse(new OperationResponse(1, 0, null, unsendable), delivery));
        Assert.True(loop.Connect());
        loop.Client.DebugReturn(DebugLevel.Warning, "a warning is no error");
        CheckLoggedErrors();

        Assert.Equal(side == "server", loop.Peer.SendOperation(new OperationRequest(1, side == "peer" ? unsendable : []), true, 0, false));
        Pump.For(20, loop.Service);

        Assert.Contains(line, Assert.ThrowsAny<XunitException>(CheckLoggedErrors).Message, StringComparison.Ordinal);
        ExpectLoggedError("values of type System.UInt32 cannot travel");
        CheckLoggedErrors();
    }
}
