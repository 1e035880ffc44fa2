/*
 * Shows the battle's popups, destroys them and then sends the kinds of news they listen to,
 * checking that none of it leaves a trace. The references taken beforehand stay usable as plain
 * objects after the destruction, which is how the tests can still read their rows, flags and
 * handlers. A handler left subscribed would show up as a changed value, a live row or a floating
 * number.
 */
using Engine;
using Xunit;

namespace Karnholt.Tests.Windows.Battle;

/// <summary>A scene change destroys the battle's windows: nothing the fight still announces reaches them afterwards.</summary>
public sealed class DestroyedBattleWindowsTests : BattleWindowTest
{
    [Fact]
    public void AfterTheirDestructionTheBattlesWindowsHearNothing()
    {
        CharacterBehaviour enemy = Spawn(2, Named(12, "Brun"));
        CharacterBehaviour hero = SpawnHeros(1);
        PlayersRoundInfo info = Show<PlayersRoundInfo>();
        BattleLogWindow log = Show<BattleLogWindow>();
        LeaderboardWidget board = Show<LeaderboardWidget>();
        GameResultWidget result = Show<GameResultWidget>();
        PauseGameWidget pause = Show<PauseGameWidget>();
        Show<ChatWidget>();
        Frames(2);
        // Fetched while the panel is still listed; after the destruction the count is zero and
        // there is nothing to look up.
        PlayersRoundInfoItem enemyPanel = info.ItemOf(enemy.CharacterModel)!;

        Ui.DestroyAllWindows();
        Frames(1);
        Assert.True(info.IsDestroyed && log.IsDestroyed && board.IsDestroyed && result.IsDestroyed && pause.IsDestroyed);

        enemy.CharacterModel.OnReceiveDamageFromHero(10);
        hero.CharacterModel.HealthPoints = 20;
        new BattleLogEvent("Brun", "Alda").Launch();
        var chart = new TopChartModel();
        // Place 1 differs from the 0 expected of the rows below, so a board that still listened
        // would give itself away.
        chart.Places.Add(new TopChartModel.PlaceData(1, "Brun", 10, 1, false));
        new TopChartEvent(TopChartEvent.Type.TopChartChanged, chart).Launch();
        new GameResultMuteEvent(GameResultMuteEvent.EventType.Mute).Launch();
        Spawn(3, Named(13, "Cael"));
        Frames(2);

        Assert.Null(enemyPanel.Model);
        Assert.Empty(log.Rows);
        Assert.All(board.Items, row => Assert.Equal(0, row.Place));
        Assert.False(result.Muted);
        Assert.Equal(0, info.Count);
        Assert.DoesNotContain(EngineObject.FindAll<FloatingNumber>(), f => !f.IsDestroyed && f.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(EngineObject.FindAll<BattleLogWindowItem>(), r => !r.IsDestroyed && r.GameObject.ActiveInHierarchy);
        Assert.Equal(0, pause.BtnPause!.OnClick.Count);
    }
}
