/*
 * Covers the settings screen, the server list opened from it and the prompt to rate the game, all
 * over a lobby the constructor has already opened. Server tests call CachePings before
 * OpenSettings, because the screens take their servers from the stored ping results. Most tests
 * then click a button, run enough frames for windows to change, and check the stored settings, the
 * sprites or the requests sent to the server.
 */
using System.Linq;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Windows;

/// <summary>The settings screen, the server list with its question, and the rating prompt, over the lobby.</summary>
public sealed class SettingsWindowTests : SocialWindowTest
{
    public SettingsWindowTests()
    {
        // Added before the lobby opens, so both managers are there when its windows start to use
        // them.
        ClientHost.AddManagers(typeof(QualityManager), typeof(LobbyLifeCycle));
        GiveHero();
        OpenLobby();
    }

    private static SettingsWindow Settings => Ui.GetWindow<SettingsWindow>()!;

    private static SelectServerWindow Servers => Ui.GetWindow<SelectServerWindow>()!;

    private static RateGameWindow Rate => Ui.GetWindow<RateGameWindow>()!;

    /// <summary>
    /// Only the name, the ping and the chosen mark differ between servers. The other fields are
    /// filler that these tests do not check.
    /// </summary>
    private static ServerRemoteConfigurationModelServerItem GameServer(string name, long ping, bool chosen = false) =>
        new() { server_name = name, domain = name.ToLowerInvariant() + ".example", region_id = "eu", lastip = "10.0.0.1", pingResult = ping, choosedServer = chosen };

    /// <summary>
    /// Writes the servers to storage as JSON and then drops the model held in memory, so that the
    /// next read has to load what was just stored.
    /// </summary>
    private static void CachePings(params ServerRemoteConfigurationModelServerItem[] servers)
    {
        DataStorage.SetString(DataStorage.StorageKey.Server_PingResults, ConfigJson.Serialize(new ServerPingResultModelData { servers = [.. servers] }));
        ModelManager.Instance!.ServerPingResultModel.Model = null;
    }

    private void OpenSettings()
    {
        Click(Lobby.BtnSettings);
        Frames(30);
    }

    /// <summary>
    /// Gives one word for each quality button. Green needs the button's normal sprite, its hover
    /// sprite and the separate sprite all to be the selected one, so a half-updated button reads as
    /// "?". Brown looks only at the normal sprite.
    /// </summary>
    private static string Marks() => string.Join(" ", new[] { (Settings.BtnLow, Settings.SprLow), (Settings.BtnNormal, Settings.SprNormal), (Settings.BtnMax, Settings.SprMax) }
        .Select(static p => p.Item1!.NormalSprite == SettingsWindow.SelectedSprite && p.Item1.HoverSprite == p.Item1.NormalSprite && p.Item2!.SpriteName == p.Item1.NormalSprite ? "green" : p.Item1!.NormalSprite == SettingsWindow.UnselectedSprite ? "brown" : "?"));

    [Fact]
    public void TheScreenShowsTheChosenServerAndUserIdAndWithNoStoredQualityMarksNormal()
    {
        CachePings(GameServer("Frankfurt", 40), GameServer("Warsaw", 60, chosen: true));

        OpenSettings();

        Assert.Equal(("Warsaw", "7"), (Settings.LabelServer!.Text, Settings.LabelUserId!.Text));
        Assert.Equal("brown green brown", Marks());
    }

    [Theory]
    [InlineData("low", -1, "green brown brown", 0)]
    [InlineData("normal", 0, "brown green brown", 3)]
    [InlineData("max", 1, "brown brown green", 5)]
    public void AQualityButtonStoresItsLevelMarksItAndHasTheBattleCameraTakeIt(string button, int stored, string marks, int level)
    {
        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<CharacterCamera>();
        camera.AddComponent<PostEffect>();
        // Level 1 is not the result of any case, so the last assertion can't pass unless the click
        // changed the level.
        global::Engine.QualitySettings.SetQualityLevel(1);
        OpenSettings();

        Click(button switch { "low" => Settings.BtnLow, "normal" => Settings.BtnNormal, _ => Settings.BtnMax });

        Assert.Equal(stored, DataStorage.GetInteger(DataStorage.StorageKey.Setting_Quality));
        Assert.Equal(marks, Marks());
        Assert.Equal(level, global::Engine.QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void TheFirstPressOfSoundOrMusicOnAFreshDeviceTurnsItOffAndTheNextOnAgain()
    {
        OpenSettings();
        Assert.Equal((true, false, true, false), (Settings.SoundOn!.ActiveSelf, Settings.SoundOff!.ActiveSelf, Settings.MusicOn!.ActiveSelf, Settings.MusicOff!.ActiveSelf));

        Click(Settings.BtnSound);

        // The default passed here is true, so false can only come from a value the click has
        // stored.
        Assert.False(DataStorage.GetBool(DataStorage.StorageKey.Setting_Sound, true));
        Assert.True(SoundManager.Instance!.Pool.All(static s => s.Mute));
        Assert.Equal((false, true, true, false), (Settings.SoundOn.ActiveSelf, Settings.SoundOff.ActiveSelf, Settings.MusicOn.ActiveSelf, Settings.MusicOff.ActiveSelf));

        Click(Settings.BtnMusic);
        Click(Settings.BtnSound);

        Assert.True(DataStorage.GetBool(DataStorage.StorageKey.Setting_Sound, true));
        Assert.False(DataStorage.GetBool(DataStorage.StorageKey.Setting_Music, true));
        // Sound is back on while music stays off, so the two switches do not affect each other.
        Assert.Equal((true, false, false, true), (Settings.SoundOn.ActiveSelf, Settings.SoundOff.ActiveSelf, Settings.MusicOn.ActiveSelf, Settings.MusicOff.ActiveSelf));
    }

    [Theory]
    [InlineData(45L, "45 ms", 45L)]
    [InlineData(999L, "999 ms", 999L)]
    [InlineData(1000L, "999 ms", 999L)]
    [InlineData(long.MaxValue, "999 ms", 999L)]
    [InlineData(-1L, "-1 ms", -1L)]
    public void ARowShowsItsPingUnderASecondAndASecondOrMoreAs999KeptInTheItem(long ping, string shown, long kept)
    {
        CachePings(GameServer("Frankfurt", 40, chosen: true), GameServer("Warsaw", ping));
        OpenSettings();

        Click(Settings.BtnEditServer);
        Frames(30);

        // The second row is used because it is not the chosen server, whose label follows the live
        // connection and not the cached ping.
        SelectServerWindowItem row = Servers.Items[1];
        Assert.Equal(("Warsaw", shown, "mbg-vk", "radio_off"), (row.LabelServerName!.Text, row.LabelServerPing!.Text, row.SpriteBg!.SpriteName, row.SpriteCheck!.SpriteName));
        // The cap is written back to the item's model, not just applied to its label.
        Assert.Equal(kept, row.Model!.pingResult);
        Assert.Equal(("mbg-android", "radio_on"), (Servers.Items[0].SpriteBg!.SpriteName, Servers.Items[0].SpriteCheck!.SpriteName));
    }

    [Fact]
    public void TheChosenServersPingFollowsTheLiveRoundTripTimeEveryFrame()
    {
        // 400 is a cached value the live connection is not expected to give, so the last assertion
        // can tell the two sources apart.
        CachePings(GameServer("Frankfurt", 400, chosen: true));
        OpenSettings();
        Click(Settings.BtnEditServer);
        Frames(30);

        Realtime.Peer peer = NetworkEngine.Instance!.Peer!;
        // The label shows half the round trip, in whole milliseconds because the division is
        // between integers.
        Assert.Equal((peer.RoundTripTime / 2).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms", Servers.Items[0].LabelServerPing!.Text);
        Assert.NotEqual("400 ms", Servers.Items[0].LabelServerPing!.Text);
    }

    [Fact]
    public void TheChosenServerAsksNothingAnotherAsksAndNoLeavesItAllAndYesChangesToIt()
    {
        CachePings(GameServer("Frankfurt", 40, chosen: true), GameServer("Warsaw", 60));
        OpenSettings();
        Click(Settings.BtnEditServer);
        Frames(30);

        Click(Servers.Items[0].BtnMain);
        Frames(30);
        // Frankfurt is already the chosen server, so pressing it must not bring up the question.
        Assert.False(Shows<YesNoWindow>());

        Click(Servers.Items[1].BtnMain);
        Frames(30);
        Click(Ui.GetWindow<YesNoWindow>()!.BtnNo);
        Frames(30);
        Assert.True(Servers.IsShowing);
        Assert.False(Shows<LoadingWindow>());
        // Saying no sends nothing and leaves the list open, so the same row can be pressed again
        // below.
        Assert.Empty(Sent(RequestOperationCode.SaveUserData));

        Click(Servers.Items[1].BtnMain);
        Frames(30);
        Click(Ui.GetWindow<YesNoWindow>()!.BtnYes);
        Frames(10);

        Assert.True(Shows<LoadingWindow>());
        Assert.Single(Sent(RequestOperationCode.SaveUserData));
        // The chosen mark moves from the first server to the second in the model too, so exactly
        // one server carries it.
        Assert.Equal([false, true], ModelManager.Instance!.ServerPingResultModel.Model!.servers.Select(static s => s.choosedServer));
    }

    [Fact]
    public void WithoutCachedPingsTheListLogsClosesAtOnceAndTheSettingsShowAgain()
    {
        // CachePings is not called here, so the list has no results to show.
        ExpectLoggedError("SelectServerWindow: cannot log server ping results");
        OpenSettings();

        Click(Settings.BtnEditServer);
        Frames(30);

        Assert.False(Servers.IsShowing);
        Assert.True(Settings.IsShowing);
    }

    [Theory]
    [InlineData(5, 5, false, true)]
    [InlineData(4, 4, false, false)]
    [InlineData(0, 0, false, false)]
    [InlineData(-1, 0, true, false)]
    public void ThePromptSendsTheMarkOrTheRefusalOpensTheStoreForFiveAndClosesEachTime(int stars, int mark, bool declined, bool store)
    {
        // The prompt is opened by a server event, as no button in the lobby is clicked for it.
        new ServerEventWrapper(new Karnholt.Server.ServerEvent(EventOperationCode.AskUserRateApp, [], false, false, 1)).Launch();
        Frames(30);
        Assert.True(Rate.IsShowing);

        if (stars < 0)
        {
            Click(Rate.BtnClose);
        }
        else
        {
            if (stars > 0)
            {
                // Stars count from 1 and the buttons from 0, so five stars is BtnStars[4].
                Click(Rate.BtnStars[stars - 1]);
            }
            Click(Rate.BtnOk);
        }
        Assert.True(FramesUntil(() => Sent(RequestOperationCode.UserRatedApp).Count == 1));
        Frames(30);

        Realtime.OperationRequest sent = Sent(RequestOperationCode.UserRatedApp)[0];
        Assert.Equal((mark, declined), ((int)sent.Parameters[UserRatedAppNetworkCode.RequestParam.Mark]!, (bool)sent.Parameters[UserRatedAppNetworkCode.RequestParam.DidntWantToRate]!));
        // Only the five-star case opens the store page; four stars are sent to the server and
        // nothing more.
        Assert.Equal(store, Application.OpenedUrls.Contains(MarketManager.AndroidMarketLink));
        Assert.False(Rate.IsShowing);
        Assert.True(Lobby.IsShowing);
    }

    [Theory]
    [InlineData(0, "off off off off off")]
    [InlineData(3, "on on on off off")]
    [InlineData(5, "on on on on on")]
    public void AStarMarksItselfAndThoseBeforeItAndEveryShowStartsAtNone(int stars, string shown)
    {
        Ui.ShowWindow<RateGameWindow>(null);
        Frames(30);
        if (stars > 0)
        {
            Click(Rate.BtnStars[stars - 1]);
        }

        Assert.Equal(stars, Rate.Stars);
        // Cuts the common prefix off the sprite name, which leaves "on" or "off". The next
        // assertion wants the same from the buttons' own sprites, since each star is drawn through
        // both.
        Assert.Equal(shown, string.Join(" ", Rate.SprStars.Select(static s => s!.SpriteName["star-".Length..])));
        Assert.Equal(shown, string.Join(" ", Rate.BtnStars.Select(static b => b!.NormalSprite["star-".Length..])));
        Ui.HideWindow();
        Frames(30);
        Ui.ShowWindow<RateGameWindow>(null);
        // Read right after the show, with no frame in between, so the reset must happen as the
        // window is shown. With three stars picked before, a count that was merely kept would
        // still be 3.
        Assert.Equal(0, Rate.Stars);
    }
}
