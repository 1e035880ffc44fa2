using System;
using Karnholt.LocalServer.Tests.Support;
using Karnholt.Server;
using Xunit;
using Xunit.Sdk;

namespace Karnholt.LocalServer.Tests;

/// <summary>The check every server test ends with sees the server's log, the shared request readers' included.</summary>
public sealed class LoggedErrorCheckTests : ServerTest
{
    [Theory]
    [InlineData("error", true)]
    [InlineData("exception", true)]
    [InlineData("warning", false)]
    public void AnUndeclaredErrorOfTheServerFailsTheTestAndADeclaredOnePasses(string kind, bool fails)
    {
        switch (kind)
        {
            case "error":
                ServerLog.Error("the store ran dry");
                break;
            case "exception":
                ServerLog.Exception(new InvalidOperationException("the store ran dry"));
                break;
            default:
                Options.Log.Warning("the store ran dry");
                break;
        }

        if (fails)
        {
            Assert.Contains("the store ran dry", Assert.ThrowsAny<XunitException>(CheckLoggedErrors).Message, StringComparison.Ordinal);
        }
        else
        {
            CheckLoggedErrors();
        }
        ExpectLoggedError("store ran dry");
        CheckLoggedErrors();
    }
}
