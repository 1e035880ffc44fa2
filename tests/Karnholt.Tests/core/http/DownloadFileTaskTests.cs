/*
 * Runs DownloadFileTask against the loopback server and checks the task's state together with the
 * files on disk. A path is taken relative to the persistent data folder, and a successful answer
 * is stored there as UTF-8 with a byte order mark. The other tests make the answer or the target
 * unusable and check that old content survives and no partial file stays behind.
 */
using System.IO;
using System.Linq;
using System.Text;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Http;

public sealed class DownloadFileTaskTests : HttpTest
{
    private static string DataPath(string relative) => Path.Combine(Application.PersistentDataPath, relative);

    /// <summary>
    /// Searches subfolders too and returns bare names, so a leftover temporary file at any depth
    /// makes the comparison fail.
    /// </summary>
    private static string[] FilesUnder(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void ADownloadCreatesItsFoldersAndWritesUtf8WithAByteOrderMark()
    {
        // The Cyrillic word takes two bytes per letter in UTF-8, so a wrong encoding shows up in
        // the byte comparison.
        const string text = "{\"lang\":\"ru\",\"hello\":\"привет\"}";
        Server.Map("ru.json", 200, text);
        var task = new DownloadFileTask(Server.Url("ru.json"), "Config/language/ru");
        task.Launch();

        RunUntilEnded(task);

        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)], File.ReadAllBytes(DataPath("Config/language/ru")));
        Assert.Equal(["ru"], FilesUnder(DataPath("Config")));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("missing")]
    [InlineData("broken")]
    [InlineData("refused")]
    public void AFailedDownloadLeavesThePreviousFileWhole(string route)
    {
        string target = DataPath("Config/characters");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        byte[] good = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"good\":true}")];
        File.WriteAllBytes(target, good);
        // The "empty" route answers 200 without a body, and the download treats that as a failure
        // just like 404, 500 or a refused connection.
        var task = new DownloadFileTask(Route(route), "Config/characters");
        task.Launch();

        RunUntilEnded(task);

        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Null(task.FailReason);
        Assert.Equal(good, File.ReadAllBytes(target));
        Assert.Equal(["characters"], FilesUnder(DataPath("Config")));
    }

    [Theory]
    [InlineData("Config/taken")]
    [InlineData("../outside")]
    public void AFileThatCannotBeWrittenThereFailsTheDownloadWithAnError(string path)
    {
        // Each row's error names its path.
        ExpectLoggedError(path);
        Directory.CreateDirectory(DataPath("Config/taken")); // a folder where the file should go
        // The path "../outside" resolves to a sibling of the data folder, so this is where a file
        // would land if the task followed it.
        string outside = Path.GetFullPath(Path.Combine(Application.PersistentDataPath, "..", "outside"));
        var task = new DownloadFileTask(Route("ok"), path);
        task.Launch();

        RunUntilEnded(task);

        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Single(Logged(LogType.Error));
        // A file ending in .download would be an unfinished transfer, and neither row may leave
        // one.
        Assert.DoesNotContain(FilesUnder(Application.PersistentDataPath), f => f.EndsWith(".download", System.StringComparison.Ordinal));
        Assert.False(File.Exists(outside));
    }
}
