using System;
using System.IO;
using Core;
using Engine;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Data;

public sealed class ConfigLoadingTests : KarnholtTest
{
    // The start-up loads in order, each with how to read back the version its table got.
    private static readonly (string Path, Func<int> Version)[] StartUp =
    [
        ("Config/language/en", () => LangStorage.Instance.ConfigVersion),
        ("Config/character", () => CharacterConfigStorage.Instance.ConfigVersion),
        ("Config/weapon", () => WeaponConfigStorage.Instance.ConfigVersion),
        ("Config/res_pack", () => ResPackConfigStorage.Instance.GetConfigVersion()),
        ("Config/character_camera", () => CharacterCameraConfigStorage.Instance.GetConfigVersion()),
        ("Config/map", () => MapConfigStorage.Instance.GetConfigVersion()),
        ("Config/static_entity", () => StaticEntityConfigStorage.Instance.GetConfigVersion()),
        ("Config/bonus_pack", () => BonusPackConfigStorage.Instance.GetConfigVersion()),
        ("Config/quest", () => QuestConfigStorage.Instance.GetConfigVersion()),
        ("Config/projectile", () => ProjectileConfigStorage.Instance.GetConfigVersion()),
        ("Config/exp_level", () => ExpLevelConfigStorage.Instance.ConfigVersion),
    ];

    private int _done;
    private int _replaced;
    /// <summary>
    /// Complete and fail callbacks both store here, so a test that cares about the outcome has to
    /// look at CurrentState as well. It stays null until one of them has run.
    /// </summary>
    private LoadConfigTask? _ended;

    public ConfigLoadingTests()
    {
        AddTimingAndTasks(typeof(LoadConfigManager));
        // Tables are shipped into this root, so a test that ships nothing really has no shipped
        // source to fall back on.
        ConfigFiles.UseOwnContentRoot();
    }

    private void OnDone() => _done++;

    private void OnReplaced() => _replaced++;

    private void OnEnded(LoadConfigTask task) => _ended = task;

    private static void ShipStartUpTables(int version, string? except = null)
    {
        foreach ((string path, _) in StartUp)
        {
            // With except null no path matches, and the full set is written.
            if (path != except)
            {
                // The level table holds its Configs as a JSON array and the others as an object;
                // an object in the level table would not parse.
                ConfigFiles.Ship(path, path == "Config/exp_level" ? ConfigFiles.List(version) : ConfigFiles.Table(version));
            }
        }
    }

    /// <summary>Writes the map table's sources that are given, then loads it.</summary>
    private LoadConfigTask RunMapTask(string? downloaded, string? shipped)
    {
        // Null writes nothing and leaves a file from an earlier call in place, while an empty
        // string writes an existing file that does not parse.
        if (downloaded != null)
        {
            ConfigFiles.Download("Config/map", downloaded);
        }
        if (shipped != null)
        {
            ConfigFiles.Ship("Config/map", shipped);
        }
        LoadConfigTask task = LoadConfigTask.CreateMapConfigTask();
        // The callbacks go on before Launch, because the task already ends inside that call;
        // callers check the end state without running a frame.
        task.AddOnComplete(OnEnded);
        task.AddOnFail(OnEnded);
        task.Launch();
        return task;
    }

    /// <summary>
    /// The expected version also names the source: 2 is the downloaded copy and 1 the shipped one.
    /// A cut-off text, an empty file and a bare JSON null each count as not parsed and give way to
    /// the shipped table.
    /// </summary>
    [Theory]
    [InlineData("{\"ConfigVersion\":2,\"Configs\":{}}", "{\"ConfigVersion\":1,\"Configs\":{}}", 2)]
    [InlineData(null, "{\"ConfigVersion\":1,\"Configs\":{}}", 1)]
    [InlineData("{\"ConfigVersion\":2,\"Configs\":{}}", null, 2)]
    [InlineData("{\"ConfigVersion\":2,\"Conf", "{\"ConfigVersion\":1,\"Configs\":{}}", 1)]
    [InlineData("", "{\"ConfigVersion\":1,\"Configs\":{}}", 1)]
    [InlineData("null", "{\"ConfigVersion\":1,\"Configs\":{}}", 1)]
    public void TheDownloadedCopyWinsWhenItParses(string? downloaded, string? shipped, int version)
    {
        LoadConfigTask task = RunMapTask(downloaded, shipped);

        Assert.Same(task, _ended);
        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal(version, MapConfigStorage.Instance.GetConfigVersion());
        Assert.Equal(version == 2 ? downloaded : shipped, task.Config); // the byte-order mark is not part of the text
        // A recovered source is a warning, never an error.
        Assert.Empty(Logged(LogType.Error));
        // One warning is due only when a downloaded copy existed and was passed over. An empty
        // download beside shipped version 1 gives one; no download at all gives none.
        Assert.Equal(version == 2 || downloaded == null ? 0 : 1, Logged(LogType.Warning).Count);
    }

    [Fact]
    public void DeletingTheDownloadedCopyBringsBackTheShippedOne()
    {
        RunMapTask(ConfigFiles.Table(2), ConfigFiles.Table(1));
        Assert.Equal(2, MapConfigStorage.Instance.GetConfigVersion());

        File.Delete(ConfigFiles.PersistentFile("Config/map"));
        // Nothing is written this time: the shipped file of the first run is still on disk and is
        // now the only source.
        RunMapTask(null, null);
        Assert.Equal(1, MapConfigStorage.Instance.GetConfigVersion());
    }

    /// <summary>
    /// The reason is "not found" only if neither file exists. As soon as one exists and cannot be
    /// used, it is "not parsed", as in the last row, where both are bad.
    /// </summary>
    [Theory]
    [InlineData(null, null, "not found")]
    [InlineData("{", null, "not parsed")]
    [InlineData(null, "[1,2]", "not parsed")]
    [InlineData("{\"Configs\":7}", "", "not parsed")]
    public void WithoutASourceThatParsesTheTaskFailsAndTheTableStays(string? downloaded, string? shipped, string reason)
    {
        ExpectLoggedError("Cannot find config Config/map");
        ExpectLoggedError("No source of config Config/map could be installed");
        // Version 5 is put in directly and appears in no source, so reading 5 after the failure
        // proves the old table was left alone.
        MapConfigStorage.Instance.InitConfigs(ConfigFiles.Table(5));
        LoadConfigTask task = RunMapTask(downloaded, shipped);

        Assert.Same(task, _ended);
        Assert.Equal(Task.State.Failed, task.CurrentState);
        // Compared by reference, so the fail reasons have to remain single shared objects.
        Assert.Same(reason == "not found" ? LoadConfigTask.FailReasonType.ConfigNotFound : LoadConfigTask.FailReasonType.ConfigNotParsed, task.FailReason);
        Assert.Null(task.Config);
        Assert.Equal(5, MapConfigStorage.Instance.GetConfigVersion());
        Assert.NotEmpty(Logged(LogType.Error));
    }

    [Theory]
    [InlineData("pipe", true)]
    [InlineData("pipe", false)]
    [InlineData("too big", true)]
    [InlineData("too big", false)]
    public void ADownloadedCopyThatIsNoTableFileIsRefusedLikeOneThatDoesNotParse(string kind, bool shipped)
    {
        string file = ConfigFiles.PersistentFile("Config/map");
        if (kind == "pipe")
        {
            // Opening a named pipe for reading normally waits for a writer, so a loader that
            // merely opened the path could hang here.
            NamedPipe.Make(file);
        }
        else
        {
            // Whitespace around a valid table: only its size is wrong.
            ConfigFiles.Download("Config/map", ConfigFiles.Table(2) + new string(' ', (int)RegularFile.TableLimit));
        }

        // Null for the download keeps RunMapTask from writing over the pipe or the oversized file
        // made above.
        LoadConfigTask task = RunMapTask(null, shipped ? ConfigFiles.Table(1) : null);

        Assert.Same(task, _ended);
        if (shipped)
        {
            Assert.Equal(Task.State.Completed, task.CurrentState);
            Assert.Equal(1, MapConfigStorage.Instance.GetConfigVersion());
            Assert.Empty(Logged(LogType.Error));
        }
        else
        {
            ExpectLoggedError("No source of config Config/map could be installed");
            Assert.Equal(Task.State.Failed, task.CurrentState);
            Assert.Same(LoadConfigTask.FailReasonType.ConfigNotParsed, task.FailReason);
        }
        Assert.Contains(Logged(LogType.Warning), w => w.StartsWith("Cannot read config " + file, StringComparison.Ordinal));
    }

    [Fact]
    public void AFaultOfAnInstallStepIsNotTakenForBadConfiguration()
    {
        // Activate is called straight, outside the life cycle that would start the task first.
        ExpectLoggedError("State of task is not valid; CurrentState = Created");
        // The shipped table is a good one, which leaves the throwing install delegate as the only
        // cause of failure.
        ConfigFiles.Ship("Config/map", ConfigFiles.Table(1));
        var task = new LoadConfigTask("Config/map", static _ => throw new InvalidOperationException("install step fault"));

        // The exception has to come out with its own type; turned into a parse failure, it would
        // hide a programming error behind the fallback.
        Assert.Throws<InvalidOperationException>(task.Activate);
        Assert.DoesNotContain(AllLogged(), m => m.Contains("does not parse", StringComparison.Ordinal));
    }

    // Every position once: with each table missing in turn, the loads before it are exactly those that happened.
    public static TheoryData<string?> Missing()
    {
        // The null row is the run with nothing left out, so there is one row more than there are
        // tables.
        var data = new TheoryData<string?> { (string?)null };
        foreach ((string path, _) in StartUp)
        {
            data.Add(path);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Missing))]
    public void TheStartUpLoadsInOrderAndStopsAtATableWithoutASource(string? missing)
    {
        if (missing != null)
        {
            ExpectLoggedError("Cannot find config " + missing);
        }
        ShipStartUpTables(7, except: missing);

        LoadConfigManager.Instance!.InitializeGameConfigs(OnDone);
        Assert.Equal(0, StartUp[0].Version()); // nothing is read inside the call
        EngineLoop.RunFrames(5, Frame);

        // The index of the missing table is also the number of loads before it. Without
        // "Config/map" stop is 5: entries 0 to 4 must read 7, and the rest must still read 0.
        int stop = missing == null ? StartUp.Length : Array.FindIndex(StartUp, load => load.Path == missing);
        for (int i = 0; i < StartUp.Length; i++)
        {
            Assert.True((i < stop ? 7 : 0) == StartUp[i].Version(), StartUp[i].Path + " at " + i);
        }
        Assert.Equal(missing == null ? 1 : 0, _done);
        // More frames show that the callback is not repeated after a full run, nor called late
        // after a stopped one.
        EngineLoop.RunFrames(5, Frame);
        Assert.Equal(missing == null ? 1 : 0, _done);
    }

    [Fact]
    public void ACorruptDownloadedCopyFallsBackAndTheStartUpCompletes()
    {
        ShipStartUpTables(7);
        // The text breaks off inside a string, after version 9 has been read; finding 7 later
        // shows that nothing of the half-read table was kept.
        ConfigFiles.Download("Config/map", "{\"ConfigVersion\":9,\"Configs\":{\"1\":{\"ConfigId\":1,\"Sce");
        ConfigFiles.Download("Config/weapon", "");

        LoadConfigManager.Instance!.InitializeGameConfigs(OnDone);
        EngineLoop.RunFrames(5, Frame);

        Assert.Equal(1, _done);
        Assert.All(StartUp, load => Assert.Equal(7, load.Version()));
        Assert.Empty(Logged(LogType.Error));
        // One warning for each of the two bad downloads, map and weapon.
        Assert.Equal(2, Logged(LogType.Warning).Count);
        Assert.True(EngineLog.Contains(LogType.Warning, "/Config/map"));
    }

    [Fact]
    public void ASecondCallReplacesTheCallbackWhichRunsOnce()
    {
        ShipStartUpTables(7);

        LoadConfigManager.Instance!.InitializeGameConfigs(OnReplaced);
        // No frame has run since the first call, so the first callback is still waiting when this
        // one takes its place.
        LoadConfigManager.Instance.InitializeGameConfigs(OnDone);
        EngineLoop.RunFrames(5, Frame);

        Assert.Equal((0, 1), (_replaced, _done));
        Assert.Empty(Logged(LogType.Error));
    }
}
