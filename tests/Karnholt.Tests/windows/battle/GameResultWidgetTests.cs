/*
 * Follows the round result from its count-up to the shared picture, and fills the leaderboard
 * through its event. The constructor installs a recording host, a screenshot manager and fixed
 * round figures before any window is shown. Sharing runs over time: a press announces started,
 * later frames take and share the picture, and finished follows, with both events collected in a
 * list. Tests of the share set the platform flag before showing the window, since it decides
 * whether a picture is taken at all.
 */
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Engine.Hosts;
using Engine.UI;
using Xunit;

namespace Karnholt.Tests.Windows.Battle;

/// <summary>The round result and the leaderboard from their real templates, the share button pressed through the UI driver.</summary>
public sealed class GameResultWidgetTests : BattleWindowTest
{
    private readonly RecordingAndroidHost _host = new();
    private readonly List<GameResultScreenShootEvent.EventType> _shots = new();
    private readonly EventObserver<GameResultScreenShootEvent> _shotObserver = new();

    public GameResultWidgetTests()
    {
        // The recording host goes in before the native manager is created, so native calls such as
        // the share land in its list.
        AndroidHost.Current = _host;
        Resources.LoadTemplate("Singletons/NativeManager")!.Instantiate();
        Add<ScreenShootManager>();
        _shotObserver.Subscribe(e => _shots.Add(e.Type));
        DataStorage.SetString(DataStorage.StorageKey.PlayerName, "Alda");
        // These figures are the six rows in order; the lifetime of 125 s appears as 2:05.
        RoundStatisticModel.Instance.Setup(place: 3, kills: 7, madeDamage: 1000, receivedDamage: 250, food: 12, lifetime: 125);
    }

    private static string[] Scores(GameResultWidget result) => result.Items.Select(i => i.LabelScore!.Text).ToArray();

    [Fact]
    public void EachRowCountsUpAfterItsTurnAndTheLastIsCompleteOneAndAHalfSecondsAfterTheShow()
    {
        GameResultWidget result = Show<GameResultWidget>();
        Frames(1);
        Assert.Equal("Alda", result.LabelName!.Text);
        Assert.Equal(["Place", "Kills", "Damage dealt", "Damage taken", "Food", "Lifetime"], result.Items.Select(i => i.LabelName!.Text));
        Assert.True(result.BtnShare!.IsEnabled);

        var kills = new List<int>();
        // Samples the kills row once a frame up to just short of 1.5 s, when the last row must
        // still be unfinished. The 0.1 s afterwards carries it past that mark.
        for (float t = 0f; t < 1.45f; t += StepFrame)
        {
            Frames(1);
            kills.Add(int.Parse(result.Items[1].LabelScore!.Text, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.NotEqual("2:05", result.Items[5].LabelScore!.Text);
        EngineLoop.RunFor(0.1f, StepFrame);

        Assert.Equal(["3", "7", "1000", "250", "12", "2:05"], Scores(result));
        Assert.Equal([3, 7, 1000, 250, 12, 125], result.Items.Select(i => i.Score));
        Assert.All(kills, k => Assert.InRange(k, 0, 7));
        // The fourteenth sample is still 0 because the row waits for its turn. After that at least
        // five of the eight possible values from 0 to 7 must turn up, in rising order, so a jump
        // straight to 7 fails.
        Assert.Equal(0, kills[13]);
        Assert.True(kills.Distinct().Count() > 4, string.Join(",", kills));
        Assert.Equal(kills.Order(), kills);
    }

    /// <summary>
    /// Worked cases: 125 = 2 × 60 + 5 gives 2:05, with the seconds padded to two digits. 3600 gives
    /// 60:00, as minutes do not roll over into hours.
    /// </summary>
    [Theory]
    [InlineData(59, "0:59")]
    [InlineData(125, "2:05")]
    [InlineData(3600, "60:00")]
    public void TheLifetimeShowsAsMinutesAndSeconds(int lifetime, string shown)
    {
        RoundStatisticModel.Instance.Setup(1, 0, 0, 0, 0, lifetime);
        GameResultWidget result = Show<GameResultWidget>();
        result.Items[5].ToFinalState();

        Assert.Equal(shown, result.Items[5].LabelScore!.Text);
    }

    [Fact]
    public void ElsewhereThanOnAPhoneTheShareShowsEveryFigureAtOnceAndTakesNoPicture()
    {
        NativeManager.PLATFORM_ANDROID = false;
        GameResultWidget result = Show<GameResultWidget>();
        Frames(3);

        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(result.BtnShare!));
        Assert.Equal(["3", "7", "1000", "250", "12", "2:05"], Scores(result));
        Assert.All(result.Items, i => Assert.False(i.IsCounting));
        Assert.False(result.BtnShare!.IsEnabled);
        // Two seconds give a wrongly started picture time to announce itself before the lists are
        // checked for being empty.
        EngineLoop.RunFor(2f, StepFrame);
        Assert.Empty(_shots);
        Assert.Empty(_host.CallsOf("_NATIVE_ShareScreenShoot"));
    }

    [Fact]
    public void OnAPhoneTheShareHoldsTheCountdownUntilThePictureIsSharedAndCannotBePressedAgainMeanwhile()
    {
        NativeManager.PLATFORM_ANDROID = true;
        GameResultWidget result = Show<GameResultWidget>();
        Frames(3);

        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(result.BtnShare!));
        Assert.Equal([GameResultScreenShootEvent.EventType.started], _shots);
        Assert.True(result.SharePending);
        Assert.NotEqual(ClickOutcome.Clicked, UiDriver.Click(result.BtnShare!));
        // Called directly to get past the disabled button: the handler itself must also ignore a
        // second share while one is pending, so the list still holds a single started.
        result.OnButtonShare();
        // A show again while the picture is taken keeps the button off.
        Ui.HidePopup<GameResultWidget>();
        Ui.ShowPopup<GameResultWidget>(null);
        Assert.False(result.BtnShare!.IsEnabled);
        Assert.Equal([GameResultScreenShootEvent.EventType.started], _shots);

        Assert.True(EngineLoop.RunUntil(() => _shots.Count == 2, 200, StepFrame));
        Assert.Equal([GameResultScreenShootEvent.EventType.started, GameResultScreenShootEvent.EventType.finished], _shots);
        Assert.Single(_host.CallsOf("_NATIVE_ShareScreenShoot"));
        Assert.False(result.SharePending);
    }

    [Fact]
    public void APictureSharedAfterTheWindowWentStillLetsTheCountdownGoOn()
    {
        NativeManager.PLATFORM_ANDROID = true;
        GameResultWidget result = Show<GameResultWidget>();
        Frames(3);
        UiDriver.Click(result.BtnShare!);
        // The window goes while its picture is still pending. The finished event must come all the
        // same, because whatever started has put on hold would otherwise keep waiting.
        Ui.DestroyAllWindows();

        Assert.True(EngineLoop.RunUntil(() => _shots.Count == 2, 200, StepFrame));
        Assert.Equal(GameResultScreenShootEvent.EventType.finished, _shots[1]);
        Assert.True(result.IsDestroyed);
    }

    [Fact]
    public void TheStopRoundQuestionMutesTheResultAndGivesTheEmoteSelectorItsPlace()
    {
        ChatWidget chat = Show<ChatWidget>();
        GameResultWidget result = Show<GameResultWidget>();
        // The result and the emote selector take turns: showing the result hides the chat, muting
        // brings it back and unmuting hides it again.
        Assert.False(chat.IsShowing);

        new GameResultMuteEvent(GameResultMuteEvent.EventType.Mute).Launch();
        Assert.True(result.Muted);
        Assert.False(result.Container!.ActiveSelf);
        Assert.True(chat.IsShowing);

        new GameResultMuteEvent(GameResultMuteEvent.EventType.UnMute).Launch();
        Assert.False(result.Muted);
        Assert.True(result.Container.ActiveSelf);
        Assert.False(chat.IsShowing);
    }

    [Fact]
    public void ATemplateWithFewerRowsSetsUpOnlyThoseItHas()
    {
        GameResultWidget result = Show<GameResultWidget>();
        Ui.HidePopup<GameResultWidget>();
        // Done while the popup is hidden, so that the next show meets the shorter list. Six rows
        // less four leaves place and kills, and an index fixed at six would fail here.
        result.Items.RemoveRange(2, 4);
        Ui.ShowPopup<GameResultWidget>(null);
        EngineLoop.RunFor(1.6f, StepFrame);

        Assert.Equal(["3", "7"], Scores(result));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(6, 5)]
    [InlineData(0, 0)]
    public void TheLeaderboardShowsOneRowPerPlaceUpToItsRowsWithTheHeroInItsOwnColours(int places, int shown)
    {
        LeaderboardWidget board = Show<LeaderboardWidget>();
        var chart = new TopChartModel();
        for (int i = 0; i < places; i++)
        {
            // The second place is the hero, with 100 - 1 = 99 points. With six places the sixth
            // finds no row, as the board has five.
            chart.Places.Add(new TopChartModel.PlaceData(i + 1, "P" + (i + 1), 100 - i, 9, i == 1));
        }
        new TopChartEvent(TopChartEvent.Type.TopChartChanged, chart).Launch();

        Assert.Equal(shown, board.Items.Count(i => i.GameObject.ActiveSelf));
        // The details need two filled rows, the hero's being the second, so the case without
        // places checks only the count.
        if (shown > 1)
        {
            LeaderboardWidgetItem first = board.Items[0], hero = board.Items[1];
            Assert.Equal(("1. P1", "100"), (first.LabelName!.Text, first.LabelScore!.Text));
            Assert.Equal((2, "P2", 99, true), (hero.Place, hero.PlayerName, hero.Score, hero.IsHero));
            Assert.Equal((first.ColorNormalText, first.ColorNormalBorder), (first.LabelName.Color, first.LabelName.EffectColor));
            Assert.Equal((hero.ColorHeroText, hero.ColorHeroBorder), (hero.LabelName!.Color, hero.LabelName.EffectColor));
        }
    }
}
