/*
 * Proves that the check every test ends with fails on an undeclared error, assert or exception
 * written through Debug, but lets a warning by.
 */
using System;
using Core;
using Xunit;
using Xunit.Sdk;

namespace Karnholt.Tests;

/// <summary>The check every client test ends with sees what the client's log front writes.</summary>
public sealed class LoggedErrorCheckTests : KarnholtTest
{
    [Theory]
    [InlineData("error")]
    [InlineData("assert")]
    [InlineData("exception")]
    public void AnUndeclaredErrorOfTheClientFailsTheTestAndADeclaredOnePasses(string kind)
    {
        Debug.LogWarning("a warning is no error");
        CheckLoggedErrors();

        switch (kind)
        {
            case "error":
                Debug.LogError("the pool ran dry");
                break;
            case "assert":
                Debug.Assert(false, "the pool ran dry");
                break;
            default:
                Debug.LogException(new InvalidOperationException("the pool ran dry"));
                break;
        }

        // The entry is already logged when its fragment is declared, so the same entry first fails
        // the check and then passes it, and the check in Dispose passes too.
        Assert.Contains("the pool ran dry", Assert.ThrowsAny<XunitException>(CheckLoggedErrors).Message, StringComparison.Ordinal);
        ExpectLoggedError("pool ran dry");
        CheckLoggedErrors();
    }
}
