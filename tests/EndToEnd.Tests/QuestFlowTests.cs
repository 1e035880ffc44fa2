using System;
using System.Linq;
using Core;
using Engine;
using Engine.Hosts;
using Karnholt.LocalServer;
using Xunit;

namespace Karnholt.EndToEnd.Tests;

/// <summary>
/// A round's result, as the fight rooms report it to the server, finishes the player's quests: the client shows
/// the quest popup, schedules the next quest's reminder, and its quest screen lists the quest that came next.
/// </summary>
public sealed class QuestFlowTests : ClientAgainstLocalServer
{
    [Fact]
    public void ARoundThatFinishesTheQuestsShowsThemDoneAndTheQuestScreenThenListsTheNextOne()
    {
        BootToLobby();
        // The process's first lobby asks to link a social account: not now.
        Click(static () => Ui.IsWindowsSpawned<SocialConnectWindow>() ? Ui.GetWindow<SocialConnectWindow>()!.ButtonSocialSkip : null);
        Hero hero = Hero.Instance;
        Assert.Equal(GameConfig.MaxConcurrentQuests, hero.Quests.Length);
        short[] given = hero.Quests.Select(static q => q.QuestInventoryIndex).ToArray();
        short announced = Server.Store.Load(hero.UserId)!.NextQuestConfigId;
        int gold = hero.MoneyGold;
        int rewards = hero.Quests.Sum(static q => q.GoldReward);

        // A round well past the period: every quest of the table is done by it, and the next one is due.
        ServerTime.Advance(TimeSpan.FromMilliseconds(GameConfig.MinPeriodForNewQuestInMs));
        Assert.True(Server.Control.EndRound(new QuestRound(hero.UserId)
        {
            TopCharacterKills = 10_000, MostDamageReceivedInOneLife = 10_000, MostDamageDealtInOneLife = 10_000, ResourcesCollected = 10_000,
            MostSteaksInOneLife = 10_000, LongestSecondsWithoutStriking = 10_000, KillTimes = Enumerable.Repeat(1f, 100).ToArray(),
            LongestSecondsInTopPlaces = Enumerable.Repeat(10_000, 5).ToArray(),
        }));

        Assert.True(RunUntil(static () => Shows<QuestActionWindow>()), "no quest popup");
        QuestActionWindow popup = Ui.GetWindow<QuestActionWindow>()!;
        Assert.Equal(LangStorage.Instance.Translate("[QuestWindow_done]"), popup.LabelText!.Text);
        Assert.Equal(gold + rewards, hero.MoneyGold);
        Assert.All(given, id => Assert.Equal(hero.GetQuest(id)!.MaxProgressPoints, hero.GetQuest(id)!.CurrentProgressPoints));
        Assert.True(RunUntil(() => DataStorage.GetInteger(DataStorage.StorageKey.LastQuestConfigIdNotificationSetted) != 0), "no next quest announced");
        Assert.Contains(((SimulatedAndroidHost)AndroidHost.Current).Calls, static c => c.MethodName == "_NATIVE_LocalNotification" && Equals(c.Args[0], "_idQuest_"));

        Click(static () => Ui.GetWindow<StartGameWindow>()?.BtnQuests);
        Assert.True(RunUntil(static () => Shows<QuestWindow>()));

        QuestWindow screen = Ui.GetWindow<QuestWindow>()!;
        Player.QuestData next = Assert.Single(hero.Quests);
        Assert.Equal(announced, next.QuestInventoryIndex);
        Assert.Equal([true, false, false], screen.QuestItems.Select(static row => row.GameObject.ActiveSelf));
        Assert.Equal("0/" + next.MaxProgressPoints, screen.QuestItems[0].LabelProgres!.Text);
        Assert.False(screen.DivNo!.ActiveSelf);
        Assert.Equal(0, EngineLog.ProblemCount);
    }
}
