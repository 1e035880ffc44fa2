using System;
using System.Globalization;
using System.IO;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Platform;

public sealed class CrashReportManagerTests : KarnholtTest
{
    private static string CrashPath => Path.Combine(Application.PersistentDataPath, CrashReportManager.CrashFileName);

    private sealed class Faulty : Behaviour
    {
        public string Fault = "the first fault";

        protected override void Update() => throw new InvalidOperationException(Fault);
    }

    [Theory]
    [InlineData(CrashReportManager.KeptLines, 1)]
    [InlineData(CrashReportManager.KeptLines + 1, 2)]
    public void AFramesUnhandledExceptionIsRecordedOnceWithTheLastLinesBeforeIt(int linesBefore, int firstKept)
    {
        CrashReportManager manager = Add<CrashReportManager>();
        for (int i = 1; i <= linesBefore; i++)
        {
            Debug.Log("line " + i.ToString(CultureInfo.InvariantCulture));
        }
        ExpectLoggedError("fault");
        Faulty faulty = new GameObject("faulty").AddComponent<Faulty>();

        EngineLoop.RunFrame(Frame);
        string first = File.ReadAllText(CrashPath);
        faulty.Fault = "a later fault";
        EngineLoop.RunFrame(Frame);

        Assert.Equal(CrashPath, manager.CrashFilePath);
        Assert.Equal(first, File.ReadAllText(CrashPath));
        Assert.Contains("InvalidOperationException: the first fault", first, StringComparison.Ordinal);
        Assert.Contains("Faulty.Update", first, StringComparison.Ordinal);
        Assert.Contains("line " + linesBefore.ToString(CultureInfo.InvariantCulture) + Environment.NewLine, first, StringComparison.Ordinal);
        Assert.Contains("Log: line " + firstKept.ToString(CultureInfo.InvariantCulture) + Environment.NewLine, first, StringComparison.Ordinal);
        Assert.DoesNotContain("Log: line " + (firstKept - 1).ToString(CultureInfo.InvariantCulture) + Environment.NewLine, first, StringComparison.Ordinal);
    }

    [Fact]
    public void ARunWithoutAnExceptionLeavesAnEarlierRunsFileAndNamesNone()
    {
        File.WriteAllText(CrashPath, "an earlier run");
        CrashReportManager manager = Add<CrashReportManager>();

        ExpectLoggedError("an error is no crash");
        Debug.LogError("an error is no crash");
        EngineLoop.RunFrame(Frame);

        Assert.Null(manager.CrashFilePath);
        Assert.Equal("an earlier run", File.ReadAllText(CrashPath));
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsAWarningAndNamesNone()
    {
        Directory.CreateDirectory(CrashPath);
        CrashReportManager manager = Add<CrashReportManager>();

        ExpectLoggedError("unwritable");
        EngineLog.Exception(new InvalidOperationException("unwritable"));

        Assert.Null(manager.CrashFilePath);
        Assert.Contains(Logged(LogType.Warning), w => w.StartsWith("The crash file cannot be written: ", StringComparison.Ordinal));
    }
}
