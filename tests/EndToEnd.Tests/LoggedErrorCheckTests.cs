using System;
using Core;
using Karnholt.Server;
using Xunit;
using Xunit.Sdk;

namespace Karnholt.EndToEnd.Tests;

/// <summary>The check every end-to-end test ends with sees both logs of the process, each error named by its side.</summary>
public sealed class LoggedErrorCheckTests : ClientAgainstLocalServer
{
    [Theory]
    [InlineData("client", "\n  Error: the lobby ran dry")]
    [InlineData("server", "\n  Server Error: the lobby ran dry")]
    public void AnUndeclaredErrorOfEitherSideFailsTheTestAndADeclaredOnePasses(string side, string line)
    {
        if (side == "client")
        {
            Debug.LogError("the lobby ran dry");
        }
        else
        {
            ServerLog.Error("the lobby ran dry");
        }

        Assert.Contains(line, Assert.ThrowsAny<XunitException>(CheckLoggedErrors).Message, StringComparison.Ordinal);
        ExpectLoggedError("lobby ran dry");
        CheckLoggedErrors();
    }
}
