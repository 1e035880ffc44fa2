/*
 * Checks the two halves of logging: Debug, which adds category prefixes and filters messages, and
 * LogManager, which collects messages in a buffer and writes it to a file. The buffer tests add a
 * manager first, log through Debug, flush, and compare the file with text built by Header and
 * Entry. Those helpers repeat the exact layout, including line ends, so a change of format has to
 * be made there as well.
 */
using System;
using System.Globalization;
using System.IO;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class LogTests : KarnholtTest
{
    private static readonly string NL = Environment.NewLine;

    /// <summary>
    /// Each line ends with a fixed CR LF followed by the platform's own line end. The text is built
    /// on each use because a test changes the memory size, which a stored value would miss.
    /// </summary>
    private static string Header =>
        "OS: " + SystemInfo.OperatingSystem + "\r\n" + NL
        + "Device: " + SystemInfo.DeviceModel + "\r\n" + NL
        + "Processor: " + SystemInfo.ProcessorType + "\r\n" + NL
        + "Memory: " + SystemInfo.SystemMemorySize + " Mb\r\n" + NL;

    /// <summary>A buffer entry as the manual clock of a fresh engine stamps it (2026-01-01 12:00 UTC).</summary>
    private static string Entry(string type, string message, string stack = "") =>
        type + " 01/01/2026 12:00:00 Message: " + message + NL + " Stack: " + stack + NL + NL + NL;

    private static LogManager AddLogManager() => Add<LogManager>();

    private static string Flushed(LogManager manager)
    {
        // The file shows nothing new until the buffer is flushed. Flushing also adds one line end
        // after the last entry, which is why the expected texts finish with NL.
        manager.FlushToFile();
        return File.ReadAllText(manager.GetLogPath());
    }

    [Theory]
    [InlineData(Debug.Type.GameServer, "<color=#d2691e>GameServer: </color>")]
    [InlineData(Debug.Type.WebServer, "<color=orange>WebServer: </color>")]
    [InlineData(Debug.Type.UI, "<color=#00008B>UI: </color>")]
    [InlineData(Debug.Type.Gameplay, "<color=#8B008B>Gameplay: </color>")]
    [InlineData(Debug.Type.Managers, "<color=green>Manager: </color>")]
    [InlineData(Debug.Type.Ping, "<color=#5F9EA0>Ping: </color>")]
    [InlineData(Debug.Type.Extern, "<color=#FFB6C1>Extern: </color>")]
    [InlineData(Debug.Type.Native, "<color=#808000>Native: </color>")]
    [InlineData(Debug.Type.DataModel, "<color=#008b8b>DataModel: </color>")]
    public void EachCategoryPrintsItsOwnPrefix(Debug.Type type, string prefix)
    {
        Debug.Log("ready", type);

        Assert.Equal([prefix + "ready"], Logged(LogType.Log));
    }

    [Fact]
    public void SwitchingLogsOffSilencesOnlyInformationalMessages()
    {
        ExpectLoggedError("an error");
        ExpectLoggedError("InvalidOperationException: x");
        // The switch affects messages of type Log, with or without a category. Warnings, errors
        // and exceptions still pass.
        Debug.LogEnabled = false;

        Debug.Log("a");
        Debug.Log("b", Debug.Type.UI);
        Debug.LogWarning("w");
        Debug.LogError("an error");
        Debug.Exception(new InvalidOperationException("x"));

        Assert.Empty(Logged(LogType.Log));
        Assert.Equal(["w"], Logged(LogType.Warning));
        Assert.Equal(["an error"], Logged(LogType.Error));
        // Exceptions are recorded under their own type, which is why the list of errors above
        // holds a single entry.
        Assert.Single(Logged(LogType.Exception));
    }

    [Fact]
    public void AFalseAssertLogsItsTextAsAnError()
    {
        ExpectLoggedError("broken");
        Debug.Assert(true, "fine");
        Debug.Assert(false, "broken");

        Assert.Equal(["broken"], Logged(LogType.Error));
    }

    [Fact]
    public void TheBufferHoldsTheDeviceHeaderAndOneEntryPerMessageInTheInvariantCulture()
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        // German formatting would write the date as 01.01.2026, so the slashes in the expected
        // entries prove that the current culture is not used.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            SystemInfo.SystemMemorySize = 12288;
            LogManager manager = AddLogManager();

            Debug.Log("hello");
            Debug.LogWarning("careful");

            Assert.Equal(Header + Entry("Log", "hello") + Entry("Warning", "careful") + NL, Flushed(manager));
        }
        finally
        {
            // Restored even when an assertion fails, because the culture belongs to the thread and
            // could otherwise affect later tests on it.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void AnErrorAddsTheCurrentStackAsASecondEntry()
    {
        ExpectLoggedError("boom");
        LogManager manager = AddLogManager();

        Debug.LogError("boom");

        string text = Flushed(manager);
        // The device header comes first, so a found entry has an index above 0, while a missing
        // one gives -1.
        int entry = text.IndexOf("Error 01/01/2026 12:00:00 Message: boom" + NL + " Stack: ", StringComparison.Ordinal);
        Assert.True(entry > 0);
        // The stack text taken from Environment.StackTrace names that property's getter, which
        // shows that the stack was captured while logging.
        Assert.Contains("System.Environment.get_StackTrace", text[entry..], StringComparison.Ordinal);
    }

    [Fact]
    public void ABufferThatGrowsPastOneMebicharacterStartsAgainEmpty()
    {
        LogManager manager = AddLogManager();
        string big = new('x', 100_000);
        // Ten messages make 1,000,000 characters plus the header and entry text, still below the
        // limit of 1,048,576. The eleventh goes past it.
        for (int i = 0; i < 10; i++)
        {
            Debug.Log(big);
        }
        Assert.Contains(big, Flushed(manager), StringComparison.Ordinal);

        Debug.Log(big);
        Debug.Log("after");

        // The overflow discards the header and the message that caused it too, so only the entry
        // logged afterwards is left.
        Assert.Equal(Entry("Log", "after") + NL, Flushed(manager));
    }

    [Fact]
    public void EachFlushRewritesTheFileWithTheCurrentBuffer()
    {
        LogManager manager = AddLogManager();
        Debug.Log("one");

        string once = Flushed(manager);
        // A second flush without new messages gives the same file, so flushing neither empties the
        // buffer nor appends to earlier content.
        string twice = Flushed(manager);
        Debug.Log("two");
        string later = Flushed(manager);

        Assert.Equal(Header + Entry("Log", "one") + NL, once);
        Assert.Equal(once, twice);
        Assert.Equal(Header + Entry("Log", "one") + Entry("Log", "two") + NL, later);
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "LogFileIndex"), manager.GetLogPath());
    }
}
