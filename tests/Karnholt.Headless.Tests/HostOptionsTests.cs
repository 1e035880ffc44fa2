/*
 * Checks the host's command line in two stages: `HostOptions.Parse` judges the words alone and
 * reports a refusal through its out parameter, then `PrepareFolders` tries the folders on disk and
 * returns a problem, or null when they can be used. Tests of the second stage therefore parse
 * first. Both stages must report in one line that names the option at fault.
 */
using System;
using System.IO;
using Xunit;

namespace Karnholt.Headless.Tests;

public sealed class HostOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row gets a folder of
    /// its own, which `Dispose` deletes with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("karnholt-host-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// NaN needs its own row because every ordering comparison with it is false, so a plain "not
    /// above 0" test would let it pass. `--frame` shows that a shortened option name is not
    /// accepted. Some rows hold a value that is fine alone but refused for the option it comes with
    /// or lacks, such as `--seed 7` beside `--settings-host`.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "abc" }, "--frames: 'abc' is not a whole number above 0")]
    [InlineData(new[] { "--frames", "0" }, "--frames: '0' is not a whole number above 0")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds: '-1' is not a number of seconds above 0")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds: 'NaN' is not a number of seconds above 0")]
    [InlineData(new[] { "--fps", "5000" }, "--fps: '5000' is not a whole number from 1 to 1000")]
    [InlineData(new[] { "--data", "" }, "--data: '' is not a usable folder path")]
    [InlineData(new[] { "--fps" }, "--fps needs a value")]
    [InlineData(new[] { "--frame", "5" }, "unknown option '--frame'")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed: '1.5' is not a whole number")]
    [InlineData(new[] { "--seed", "7", "--settings-host", "http://127.0.0.1:1" }, "--seed seeds the local server, which --settings-host does not start")]
    [InlineData(new[] { "--settings-host", "http://127.0.0.1:1", "--server-identity", "bm90IGEga2V5" }, "--server-identity: 'bm90IGEga2V5' is not a base64 public key")]
    [InlineData(new[] { "--server-identity", "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEe3nHwOqjNRWoqCVQ6hKqJxbZdzcS+mKrAkVyDLN6VWsG0VkYJD01BsmObJugQG5w4TnBPqsCdamoLTJmbakxGw==" }, "--server-identity goes with --settings-host: the local server's own identity is pinned without it")]
    public void ARefusedValueIsNamedWithTheReason(string[] args, string error)
    {
        HostOptions.Parse(args, out string? refused);

        Assert.Equal(error, refused);
    }

    [Fact]
    public void SecondsAreALimitInFramesAtTheChosenRate()
    {
        // 1.5 s at 30 frames a second gives 45 frames. The rate comes after the seconds here, so
        // the product cannot be taken while `--seconds` is being read.
        HostOptions options = HostOptions.Parse(["--seconds", "1.5", "--fps", "30", "--data", "d", "--seed", "-3"], out string? error);

        Assert.Null(error);
        Assert.Equal(45, options.Frames);
        Assert.Equal(-3, options.Seed);
        Assert.Equal(Path.GetFullPath("d"), options.DataFolder);
        Assert.False(options.ShowHelp);
    }

    [Fact]
    public void TheHelpListsEveryOptionWithItsDefault()
    {
        HostOptions options = HostOptions.Parse(["--help"], out string? error);

        Assert.Null(error);
        Assert.True(options.ShowHelp);
        foreach (string line in new[] { "--no-fight", "--frames N", "(default 9000, with --no-fight 1800)", "--seconds S", "--fps N", "(default 60)", "--data DIR", "(default " + HostOptions.DefaultDataFolder + ")", "--screenshots DIR", "--seed N" })
        {
            Assert.Contains(line, HostOptions.Help, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("too long")]
    [InlineData("not writable")]
    [InlineData("screenshots in a file")]
    public void AFolderThatCannotTakeFilesIsOneLine(string kind)
    {
        string file = Path.Combine(_folder, "file");
        File.WriteAllText(file, "x");
        // A folder cannot be made at or below an existing file, and the long names exceed what
        // common file systems take. The last case gives a usable data folder, so only the
        // screenshots folder can fail.
        string[] args = kind switch
        {
            "a file" => ["--data", file],
            "too long" => ["--data", Path.Combine(_folder, new string('a', 300), new string('b', 5000))],
            // Even the superuser cannot add files there.
            "not writable" => ["--data", "/proc/self"],
            _ => ["--data", _folder, "--screenshots", Path.Combine(file, "shots")],
        };
        HostOptions options = HostOptions.Parse(args, out string? parseError);
        // The words themselves are acceptable; only trying the folder finds the problem.
        Assert.Null(parseError);

        string? problem = options.PrepareFolders();

        Assert.NotNull(problem);
        Assert.StartsWith(kind.StartsWith("screenshots", StringComparison.Ordinal) ? "--screenshots: cannot write into '" : "--data: cannot write into '", problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void AWritableFolderIsMadeAndLeftClean()
    {
        // Two levels are missing, so the parent has to be made as well.
        string data = Path.Combine(_folder, "new", "data");
        HostOptions options = HostOptions.Parse(["--data", data], out _);

        Assert.Null(options.PrepareFolders());
        // Listing a missing folder throws, so this also proves the folder was made, and that
        // nothing written to try it was left behind.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }
}
