using System;
using Xunit;
using Xunit.Sdk;

namespace Engine.Tests;

/// <summary>The check every engine test ends with: an error nobody declared fails the test.</summary>
public sealed class LoggedErrorCheckTests : EngineTest
{
    private static void Write(LogType type, string message)
    {
        switch (type)
        {
            case LogType.Error:
                EngineLog.Error(message);
                break;
            case LogType.Assert:
                EngineLog.Assert(false, message);
                break;
            case LogType.Exception:
                EngineLog.Exception(new InvalidOperationException(message));
                break;
            case LogType.Warning:
                EngineLog.Warning(message);
                break;
            default:
                EngineLog.Log(message);
                break;
        }
    }

    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Log, false)]
    public void AnUndeclaredErrorFailsTheTestAndADeclaredOnePasses(LogType type, bool fails)
    {
        Write(type, "the pool ran dry");

        if (fails)
        {
            XunitException failure = Assert.ThrowsAny<XunitException>(CheckLoggedErrors);
            Assert.Contains(type + ": ", failure.Message, StringComparison.Ordinal);
            Assert.Contains("the pool ran dry", failure.Message, StringComparison.Ordinal);
        }
        else
        {
            CheckLoggedErrors();
        }
        ExpectLoggedError("pool ran dry");
        CheckLoggedErrors();
    }

    [Fact]
    public void AnErrorThatFellOutOfTheLogsCaptureStillFails()
    {
        ExpectLoggedError("pool ran dry");
        EngineLog.Error("the pool ran dry");
        for (int i = 0; i < EngineLog.CaptureLimit; i++)
        {
            EngineLog.Log("filler");
        }

        XunitException failure = Assert.ThrowsAny<XunitException>(CheckLoggedErrors);
        Assert.Contains("1 more fell out of the log's capture", failure.Message, StringComparison.Ordinal);
        EngineHost.Reset(); // else the end of the test fails on it again
    }
}
