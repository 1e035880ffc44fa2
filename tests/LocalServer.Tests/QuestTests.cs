/*
 * Drives quests mostly from outside: a client logs in, a made-up round is handed to
 * Server.Control.EndRound, and the test then compares the events the client got with the hero in
 * the store. The clock is moved by hand through Time.Now, so the waiting period for a new quest
 * can be tested to the millisecond. Which quests a hero gets is not fixed here, so tests read them
 * from the store and use Reaching to build a round that moves just that kind. Two tests call
 * QuestRules directly, without a round passing through the server.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The quests: given at the first login and then one by one, moved by round results, told by events 20 and 21.</summary>
public sealed class QuestTests : ServerTest
{
    /// <summary>
    /// Loaded from the default options' folder, so tests can look up the type, goal and reward of
    /// whichever quest ids a hero was given.
    /// </summary>
    private static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    /// <summary>A round whose figures bring <paramref name="points"/> to a quest of <paramref name="quest"/>'s kind and to no other kind.</summary>
    internal static QuestRound Reaching(int userId, QuestConfig quest, int points) => quest.Type switch
    {
        QuestConfig.QuestType.KillTopCharacterOnMap => new QuestRound(userId) { TopCharacterKills = points },
        QuestConfig.QuestType.RecieveDamage_DontDie => new QuestRound(userId) { MostDamageReceivedInOneLife = points },
        QuestConfig.QuestType.MakeDamage_DontDie => new QuestRound(userId) { MostDamageDealtInOneLife = points },
        QuestConfig.QuestType.StealResources => new QuestRound(userId) { ResourcesCollected = points },
        // All within the quest's span.
        QuestConfig.QuestType.Multikill => new QuestRound(userId) { KillTimes = Enumerable.Repeat(10f, points).ToArray() },
        QuestConfig.QuestType.KeepInTopChartDuringTime => new QuestRound(userId) { LongestSecondsInTopPlaces = Enumerable.Repeat(points, 5).ToArray() },
        QuestConfig.QuestType.CollectSteaksDontDie => new QuestRound(userId) { MostSteaksInOneLife = points },
        QuestConfig.QuestType.Peaceful => new QuestRound(userId) { LongestSecondsWithoutStriking = points },
        _ => throw new ArgumentOutOfRangeException(nameof(quest)),
    };

    /// <summary>
    /// Each record is read as quest id, progress and goal, in that order; a quest is unfinished
    /// while its progress is below its goal.
    /// </summary>
    private static List<(short Id, short Progress, short Max)> QuestRecords(Dictionary<int, object?> heroData) =>
        LoginTests.Records(heroData[PlayerPropertyCodes.QuestData]).Select(static r => (r.Item1, r.Item2, r.Item3)).ToList();

    /// <summary>
    /// Takes the hero data out of an event. The method of the same name in ServerTest, called with
    /// its class name, does this for a login's answer.
    /// </summary>
    private static Dictionary<int, object?> HeroData(EventData e) =>
        Assert.IsType<Dictionary<int, object?>>(e.Parameters[DefaultNetworkCode.ResponseParam.HeroData]);

    [Fact]
    public void AFirstLoginGivesThreeQuestsAtNoProgressWithTheirGoalsAndAnnouncesNothing()
    {
        GameClient client = Connect();
        Dictionary<int, object?> heroData = ServerTest.HeroData(Login(client, "device-a"));

        List<(short Id, short Progress, short Max)> quests = QuestRecords(heroData);
        Assert.Equal(GameConfig.MaxConcurrentQuests, quests.Count);
        // Goal is nullable, so a quest without a goal fails here too: null never equals the number
        // sent.
        Assert.All(quests, q => Assert.Equal((0, QuestRules.Goal(Tables.Quests[q.Id])), (q.Progress, (int?)q.Max)));
        Assert.Equal(GameConfig.MaxConcurrentQuests, quests.Select(static q => q.Id).Distinct().Count());
        Assert.Empty(client.Events);
    }

    [Fact]
    public void ARoundThatFinishesAQuestPaysItTellsProgressThenTheNextQuestAndStoresItAll()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        HeroRecord before = Server.Store.Load(userId)!;
        (short finishedId, short partId) = (before.Quests.Keys.First(), before.Quests.Keys.Last());
        QuestConfig finished = Tables.Quests[finishedId];
        QuestConfig part = Tables.Quests[partId];
        // 10,000 points are meant to pass any goal, so the round finishes the quest whatever its
        // type and goal are.
        QuestRound round = Reaching(userId, finished, 10_000);
        // A quest of the same type already moves by the figure in the round, so only another type
        // needs a point of its own.
        if (part.Type != finished.Type)
        {
            round = Merge(round, Reaching(userId, part, 1));
        }
        // With an hour gone, the time left shows where the period starts. Counted from the first
        // quests it is 7 hours; a period begun anew by the finished quest would give the full 8.
        Time.Now += TimeSpan.FromHours(1);

        Assert.True(Server.Control.EndRound(round));

        Assert.True(Until(() => client.Events.Count(static e => e.Code == EventOperationCode.NextQuestInfo) == 1));
        List<EventData> events = client.Events;
        EventData last = events[^1];
        Assert.Equal(EventOperationCode.NextQuestInfo, last.Code);
        // The finished quest is told last of the progress.
        Assert.Equal(EventOperationCode.QuestProgress, events[^2].Code);
        EventData done = events.Last(static e => e.Code == EventOperationCode.QuestProgress);
        // The id must travel as a short; IsType fails on an int of the same value.
        Assert.Equal(finishedId, Assert.IsType<short>(done.Parameters[CompleteQuestNetworkCode.EventParam.QuestConfigId]));
        // Progress and goal are both the goal, although the round brought 10,000: progress stops
        // there.
        Assert.Contains((finishedId, (short)QuestRules.Goal(finished)!.Value, (short)QuestRules.Goal(finished)!.Value), QuestRecords(HeroData(done)));
        // Seven hours remain of the period that began with the first quests.
        Assert.Equal(7 * 3600, Assert.IsType<int>(last.Parameters[NextQuestInfoNetworkCode.EventParam.TimeLeft]));
        HeroRecord stored = Server.Store.Load(userId)!;
        // The quest announced must be the one stored, since a later round or login gives out the
        // stored one.
        Assert.Equal(stored.NextQuestConfigId, Assert.IsType<short>(last.Parameters[NextQuestInfoNetworkCode.EventParam.QuestConfigId]));
        // The next quest may be one already done, but not one the hero still has unfinished.
        Assert.DoesNotContain(stored.NextQuestConfigId, stored.Quests.Where(static q => !q.Value.IsDone).Select(static q => q.Key));
        Assert.True(stored.Quests[finishedId].IsDone);
        Assert.Equal(before.MoneyGold + finished.GoldReward, stored.MoneyGold);
        // Three less the finished one: its place stays empty until the period has passed.
        Assert.Equal(2, stored.Quests.Values.Count(static q => !q.IsDone));
    }

    [Fact]
    public void TheNextQuestComesWithTheFirstRoundOrLoginOnceThePeriodHasPassedAndNotAMomentBefore()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        HeroRecord start = Server.Store.Load(userId)!;
        QuestConfig first = Tables.Quests[start.Quests.Keys.First()];
        Server.Control.EndRound(Reaching(userId, first, 10_000));
        Assert.True(Until(() => client.Events.Any(static e => e.Code == EventOperationCode.NextQuestInfo)));
        // Forgets the events of the first round, so the single event expected below must come from
        // the rounds after it.
        client.Events.Clear();
        short announced = Server.Store.Load(userId)!.NextQuestConfigId;

        // The clock stands still unless moved, so this is one millisecond short of the period that
        // began at the login.
        Time.Now += TimeSpan.FromMilliseconds(GameConfig.MinPeriodForNewQuestInMs - 1);
        Assert.True(Server.Control.EndRound(new QuestRound(userId)));
        // The announced quest may be one done before and still be listed, so it counts as not
        // given when it is either absent or done.
        Assert.False(Server.Store.Load(userId)!.Quests.ContainsKey(announced) && !Server.Store.Load(userId)!.Quests[announced].IsDone);

        Time.Now += TimeSpan.FromMilliseconds(1);
        // A round without any figures is enough to hand out the quest, and the period counts as
        // passed at its very last millisecond.
        Server.Control.EndRound(new QuestRound(userId));

        HeroRecord after = Server.Store.Load(userId)!;
        // A quest given again starts from zero, even if it was done before.
        Assert.Equal((short)0, after.Quests[announced].Progress);
        Assert.Equal(GameConfig.MaxConcurrentQuests, after.Quests.Values.Count(static q => !q.IsDone));
        Assert.True(Until(() => client.Events.Any(static e => e.Code == EventOperationCode.NextQuestInfo)));
        // One event for both empty rounds: the round that came too early told the client nothing.
        EventData next = Assert.Single(client.Events);
        Assert.Contains(announced, QuestRecords(HeroData(next)).Where(static q => q.Progress < q.Max).Select(static q => q.Id));
        // Giving the quest starts a new period, so the full length is announced, in seconds.
        Assert.Equal(GameConfig.MinPeriodForNewQuestInMs / 1000, next.Parameters[NextQuestInfoNetworkCode.EventParam.TimeLeft]);

        // Three unfinished: a further period brings nothing, at login either.
        Time.Now += TimeSpan.FromDays(2);
        Assert.Equal(GameConfig.MaxConcurrentQuests, QuestRecords(ServerTest.HeroData(Login(Connect(), "device-a"))).Count(static q => q.Progress < q.Max));
    }

    [Fact]
    public void ProgressShortOfTheGoalReachesEachConnectionOfThePlayerOnlyAndAnnouncesNoNextQuest()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        (GameClient second, _) = LoggedIn("device-a");
        (GameClient other, _) = LoggedIn("device-b");
        // A goal above 1 leaves room for a round of goal - 1 points, which moves the quest without
        // finishing it.
        QuestConfig quest = Server.Store.Load(userId)!.Quests.Keys.Select(static id => Tables.Quests[id]).First(static q => QuestRules.Goal(q) > 1);

        Assert.True(Server.Control.EndRound(Reaching(userId, quest, QuestRules.Goal(quest)!.Value - 1)));

        Assert.True(Until(() => client.Events.Count > 0 && second.Events.Count > 0));
        // Keeps the connections running after the expected events have come, so that a surplus
        // event or one sent to the other player would arrive before the counts are checked.
        Pump.For(5, Service);
        Assert.All([client, second], static c => Assert.Equal(EventOperationCode.QuestProgress, Assert.Single(c.Events).Code));
        Assert.Empty(other.Events);
    }

    [Fact]
    public void ARoundThatFinishesTwoQuestsAnnouncesTheNextOnce()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        QuestConfig[] quests = [.. Server.Store.Load(userId)!.Quests.Keys.Take(2).Select(static id => Tables.Quests[id])];

        // Both quests finish in one EndRound call; two calls would not show that the announcement
        // is made once for a round.
        Server.Control.EndRound(Merge(Reaching(userId, quests[0], 10_000), Reaching(userId, quests[1], 10_000)));

        Assert.True(Until(() => client.Events.Count(static e => e.Code == EventOperationCode.QuestProgress) == 2));
        Pump.For(5, Service);
        // Two progress events but one announcement.
        Assert.Single(client.Events, static e => e.Code == EventOperationCode.NextQuestInfo);
        Assert.Equal(2, Server.Store.Load(userId)!.Quests.Values.Count(static q => q.IsDone));
    }

    [Fact]
    public void ALoginOnceThePeriodHasPassedGivesTheNextQuestAndStoresIt()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        Server.Control.EndRound(Reaching(userId, Tables.Quests[Server.Store.Load(userId)!.Quests.Keys.First()], 10_000));
        short next = Server.Store.Load(userId)!.NextQuestConfigId;
        client.Disconnect();
        // Waits until the server has dropped the hero, so the next login has to read it from the
        // store.
        Assert.True(Until(() => Server.HeroesInMemory == 0));
        // Exactly the period, counted from the first login. The finished quest left a place free,
        // so this login can fill it.
        Time.Now += TimeSpan.FromMilliseconds(GameConfig.MinPeriodForNewQuestInMs);

        List<(short Id, short Progress, short Max)> given = QuestRecords(ServerTest.HeroData(Login(Connect(), "device-a")));

        Assert.Contains(next, given.Where(static q => q.Progress < q.Max).Select(static q => q.Id));
        // Read from the store again, because the login's answer alone would not prove that the new
        // quest was saved.
        HeroRecord stored = Server.Store.Load(userId)!;
        Assert.Equal(GameConfig.MaxConcurrentQuests, stored.Quests.Values.Count(static q => !q.IsDone));
        Assert.False(stored.Quests[next].IsDone);
    }

    [Fact]
    public void AQuestMovesByItsBestOrItsSumKeepsItsBestAndStopsAtItsGoal()
    {
        (_, int userId) = LoggedIn("device-a");
        // This copy is changed in memory by the rules below, without the server taking part, so
        // each call builds on the progress of the one before.
        HeroRecord hero = Server.Store.Load(userId)!;
        short id = hero.Quests.Keys.First();
        QuestConfig quest = Tables.Quests[id];
        int goal = QuestRules.Goal(quest)!.Value;
        // Top character kills are added up over rounds, while the other types keep their best
        // round.
        bool adds = quest.Type == QuestConfig.QuestType.KillTopCharacterOnMap;

        var rules = new QuestRules(Tables, Seeded.Random(1));
        // A round without figures moves no quest, so nothing is returned.
        Assert.Empty(rules.Progress(hero, new QuestRound(userId)));
        // With a goal of 1 there is no progress short of it to test, as goal - 1 would be 0.
        if (goal > 1)
        {
            Assert.Single(rules.Progress(hero, Reaching(userId, quest, goal - 1)));
            Assert.Equal(goal - 1, hero.Quests[id].Progress);
            // A worse round does not take the best away; a sum only grows.
            Assert.Empty(rules.Progress(hero, Reaching(userId, quest, adds ? 0 : 1)));
        }
        // Three times the goal still leaves the progress at the goal. The same round afterwards
        // returns nothing, because a done quest no longer moves.
        OwnedQuest done = Assert.Single(rules.Progress(hero, Reaching(userId, quest, goal * 3)));
        Assert.Equal((goal, true), (done.Progress, done.IsDone));
        Assert.Empty(rules.Progress(hero, Reaching(userId, quest, goal * 3)));
    }

    /// <summary>
    /// Each case gives kill times in seconds, the span and the most kills expected. Kills exactly a
    /// span apart count together: 0 and 10 make 2. The span may start at any kill: in 0, 10.5, 20
    /// the last two are 9.5 apart and make 2, while in 0, 10.5, 21 each gap is 10.5 and the most is
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 10, 0)]
    [InlineData(new[] { 5f }, 10, 1)]
    [InlineData(new[] { 0f, 10f, 20f }, 10, 2)]
    [InlineData(new[] { 0f, 10.5f, 20f }, 10, 2)]
    [InlineData(new[] { 0f, 10.5f, 21f }, 10, 1)]
    [InlineData(new[] { 1f, 2f, 3f, 30f, 31f }, 10, 3)]
    public void AMultikillCountsTheMostKillsInsideTheSpan(float[] times, int seconds, int most) =>
        Assert.Equal(most, QuestRules.MostKillsWithin(times, seconds));

    [Fact]
    public void ARoundOfAPlayerTheStoreDoesNotHaveIsRefusedAndOfOneNotConnectedIsStored()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        client.Disconnect();
        // The hero must be out of memory, or the round below would not show that a player who is
        // not connected is served from the store.
        Assert.True(Until(() => Server.HeroesInMemory == 0));
        QuestConfig quest = Tables.Quests[Server.Store.Load(userId)!.Quests.Keys.First()];

        // Only one account was made, so an id 100 higher belongs to nobody. The refusal is a false
        // result and a logged warning, not an exception.
        Assert.False(Server.Control.EndRound(new QuestRound(userId + 100)));
        Assert.True(Server.Control.EndRound(Reaching(userId, quest, 10_000)));

        Assert.True(Server.Store.Load(userId)!.Quests[quest.QuestConfigId].IsDone);
        Assert.Contains(Log.Of("Warning"), static l => l.Contains("whom the store does not have", StringComparison.Ordinal));
    }

    [Fact]
    public void QuestsAndTheNextOneOutlastARestart()
    {
        // The store is kept in a folder here, so that its content is still there for the server
        // that Restart brings up.
        WithStoreFolder(folder =>
        {
            (_, int userId) = LoggedIn("device-a");
            HeroRecord before = Server.Store.Load(userId)!;
            Restart();
            HeroRecord after = Server.Store.Load(userId)!;
            Assert.Equal(before.Quests, after.Quests);
            Assert.Equal((before.NextQuestAt, before.NextQuestConfigId), (after.NextQuestAt, after.NextQuestConfigId));
            // Without this, the comparison above would also pass if no next quest had been chosen
            // before the restart.
            Assert.NotEqual((short)0, after.NextQuestConfigId);
        });
    }

    /// <summary>
    /// Joins two rounds of one player into one that moves the quests of both. Figures take the
    /// larger value, not the sum, so a figure set on one side only is kept as it is. Of the two
    /// lists the longer is taken whole, which suits rounds from Reaching, where a list not asked
    /// for stays unset. The user id is that of the first round.
    /// </summary>
    private static QuestRound Merge(QuestRound a, QuestRound b) => a with
    {
        TopCharacterKills = Math.Max(a.TopCharacterKills, b.TopCharacterKills),
        MostDamageReceivedInOneLife = Math.Max(a.MostDamageReceivedInOneLife, b.MostDamageReceivedInOneLife),
        MostDamageDealtInOneLife = Math.Max(a.MostDamageDealtInOneLife, b.MostDamageDealtInOneLife),
        ResourcesCollected = Math.Max(a.ResourcesCollected, b.ResourcesCollected),
        MostSteaksInOneLife = Math.Max(a.MostSteaksInOneLife, b.MostSteaksInOneLife),
        LongestSecondsWithoutStriking = Math.Max(a.LongestSecondsWithoutStriking, b.LongestSecondsWithoutStriking),
        KillTimes = a.KillTimes.Count >= b.KillTimes.Count ? a.KillTimes : b.KillTimes,
        LongestSecondsInTopPlaces = a.LongestSecondsInTopPlaces.Count >= b.LongestSecondsInTopPlaces.Count ? a.LongestSecondsInTopPlaces : b.LongestSecondsInTopPlaces,
    };
}
