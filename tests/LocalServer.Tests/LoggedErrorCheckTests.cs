/*
 * Writes an error to the server's log through ServerLog and shows that CheckLoggedErrors throws
 * with its text until ExpectLoggedError declares a part of it.
 */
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
    [InlineData("error")]
    [InlineData("exception")]
    public void AnUndeclaredErrorOfTheServerFailsTheTestAndADeclaredOnePasses(string kind)
    {
        // A warning passes the check undeclared, so the failure below can only come from the
        // error.
        Log.Warning("a warning is no error");
        CheckLoggedErrors();

        if (kind == "error")
        {
            ServerLog.Error("the store ran dry");
        }
        else
        {
            ServerLog.Exception(new InvalidOperationException("the store ran dry"));
        }

        Assert.Contains("the store ran dry", Assert.ThrowsAny<XunitException>(CheckLoggedErrors).Message, StringComparison.Ordinal);
        // A part of the message is enough to declare it.
        ExpectLoggedError("store ran dry");
        CheckLoggedErrors();
    }
}
