/*
 * Tests the check itself by logging errors on purpose, calling CheckLoggedErrors directly and
 * catching its failure. ExpectLoggedError declares an error by a part of its message. Since the
 * same check runs again when the test ends, a test must leave its errors declared or the log
 * reset.
 */
using System;
using Xunit;
using Xunit.Sdk;

namespace Engine.Tests;

/// <summary>The check every engine test ends with: an error nobody declared fails the test.</summary>
public sealed class LoggedErrorCheckTests : EngineTest
{
    /// <summary>
    /// Warnings and information pass, while the three error types fail with their type named in the
    /// message. A declaration made after the error still covers it, and the failed check has not
    /// used the error up.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error)]
    [InlineData(LogType.Assert)]
    [InlineData(LogType.Exception)]
    public void AnUndeclaredErrorFailsTheTestAndADeclaredOnePasses(LogType type)
    {
        EngineLog.Warning("a warning is no error");
        EngineLog.Log("nor is a line of information");
        CheckLoggedErrors();

        switch (type)
        {
            case LogType.Error:
                EngineLog.Error("the pool ran dry");
                break;
            case LogType.Assert:
                EngineLog.Assert(false, "the pool ran dry");
                break;
            default:
                EngineLog.Exception(new InvalidOperationException("the pool ran dry"));
                break;
        }

        Assert.Contains(type + ": ", Assert.ThrowsAny<XunitException>(CheckLoggedErrors).Message, StringComparison.Ordinal);
        ExpectLoggedError("pool ran dry");
        CheckLoggedErrors();
    }

    [Fact]
    public void AnErrorThatFellOutOfTheLogsCaptureStillFails()
    {
        ExpectLoggedError("pool ran dry");
        EngineLog.Error("the pool ran dry");
        // Pushes the one error out of the capture. It was declared, but its text is gone and can
        // no longer be matched, so the check must count it as a failure.
        for (int i = 0; i < EngineLog.CaptureLimit; i++)
        {
            EngineLog.Log("filler");
        }

        XunitException failure = Assert.ThrowsAny<XunitException>(CheckLoggedErrors);
        Assert.Contains("1 more fell out of the log's capture", failure.Message, StringComparison.Ordinal);
        EngineHost.Reset(); // else the end of the test fails on it again
    }
}
