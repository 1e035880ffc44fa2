/*
 * Checks that CrashReportManager writes the first unhandled exception of a run to a file, together
 * with the log lines that came before it. The manager has to be added before those lines are
 * logged, as it collects them while they arrive. At most KeptLines of them are kept, the oldest
 * dropping out first. Exceptions come either from a component that throws during a frame or
 * straight through EngineLog.Exception.
 */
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

    /// <summary>
    /// Throws in every frame; Fault can be changed between frames, so the report of a second
    /// exception would be recognisable by its text.
    /// </summary>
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
        // The second exception must not overwrite the report, since the first one is usually the
        // cause of what follows.
        Assert.Equal(first, File.ReadAllText(CrashPath));
        Assert.Contains("InvalidOperationException: the first fault", first, StringComparison.Ordinal);
        Assert.Contains("Faulty.Update", first, StringComparison.Ordinal);
        Assert.Contains("line " + linesBefore.ToString(CultureInfo.InvariantCulture) + Environment.NewLine, first, StringComparison.Ordinal);
        Assert.Contains("Log: line " + firstKept.ToString(CultureInfo.InvariantCulture) + Environment.NewLine, first, StringComparison.Ordinal);
        Assert.DoesNotContain("Log: line " + (firstKept - 1).ToString(CultureInfo.InvariantCulture) + Environment.NewLine, first, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(CrashReportManager.KeptLines - 1)]
    public void ACrashBeforeTheLinesFillUpListsTheLinesThereWereAndNoBlankOnes(int linesBefore)
    {
        Add<CrashReportManager>();
        var expected = new System.Collections.Generic.List<string> { "Last " + linesBefore.ToString(CultureInfo.InvariantCulture) + " log lines before it:" };
        for (int i = 1; i <= linesBefore; i++)
        {
            Debug.Log("line " + i.ToString(CultureInfo.InvariantCulture));
            expected.Add("Log: line " + i.ToString(CultureInfo.InvariantCulture));
        }
        ExpectLoggedError("early fault");

        EngineLog.Exception(new InvalidOperationException("early fault"));

        string[] lines = File.ReadAllText(CrashPath).Split(Environment.NewLine);
        // Zero fails as well as -1, because the exception itself must stand before the list of
        // lines.
        int header = Array.IndexOf(lines, expected[0]);
        Assert.True(header > 0, "no line count in the crash file");
        // The closing empty string is what Split yields after the final line break. Comparing
        // everything from the header on would reveal blank entries for unused places.
        Assert.Equal([.. expected, string.Empty], lines[header..]);
    }

    [Fact]
    public void ARunWithoutAnExceptionLeavesAnEarlierRunsFileAndNamesNone()
    {
        // Written before the manager is added, so the test shows that neither starting up nor an
        // ordinary logged error touches an older report.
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
        // A directory under the file's own name makes the write fail.
        Directory.CreateDirectory(CrashPath);
        CrashReportManager manager = Add<CrashReportManager>();

        ExpectLoggedError("unwritable");
        EngineLog.Exception(new InvalidOperationException("unwritable"));

        Assert.Null(manager.CrashFilePath);
        Assert.Contains(Logged(LogType.Warning), w => w.StartsWith("The crash file cannot be written: ", StringComparison.Ordinal));
    }
}
