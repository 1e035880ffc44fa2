using System;
using Core;
using Xunit;
using Xunit.Sdk;

namespace Karnholt.Tests;

/// <summary>The check every client test ends with sees what the client's log front writes.</summary>
public sealed class LoggedErrorCheckTests : KarnholtTest
{
    [Theory]
    [InlineData("error", true)]
    [InlineData("assert", true)]
    [InlineData("exception", true)]
    [InlineData("warning", false)]
    public void AnUndeclaredErrorOfTheClientFailsTheTestAndADeclaredOnePasses(string kind, bool fails)
    {
        switch (kind)
        {
            case "error":
                Debug.LogError("the pool ran dry");
                break;
            case "assert":
                Debug.Assert(false, "the pool ran dry");
                break;
            case "exception":
                Debug.LogException(new InvalidOperationException("the pool ran dry"));
                break;
            default:
                Debug.LogWarning("the pool ran dry");
                break;
        }

        if (fails)
        {
            Assert.Contains("the pool ran dry", Assert.ThrowsAny<XunitException>(CheckLoggedErrors).Message, StringComparison.Ordinal);
        }
        else
        {
            CheckLoggedErrors();
        }
        ExpectLoggedError("pool ran dry");
        CheckLoggedErrors();
    }
}
