using System;
using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>
/// The quests: which of the table's quests a hero holds, how a round's result moves them, and when the next one
/// comes. A hero holds at most <see cref="GameConfig.MaxConcurrentQuests"/> unfinished quests; a new hero is given
/// that many at once, and after that one more at a time, each at least <see cref="GameConfig.MinPeriodForNewQuestInMs"/>
/// after the one before. The next quest is drawn when the one before is given, so it can be announced. Only the
/// kinds a round result tells are given.
/// </summary>
internal sealed class QuestRules
{
    private readonly ServerTables _tables;
    private readonly Random _random;

    public QuestRules(ServerTables tables, Random random)
    {
        _tables = tables;
        _random = random;
    }

    /// <summary>The points a quest is done at, or null for a kind no round result tells.</summary>
    public static int? Goal(QuestConfig quest) => quest.Type switch
    {
        QuestConfig.QuestType.KillTopCharacterOnMap or QuestConfig.QuestType.RecieveDamage_DontDie or QuestConfig.QuestType.MakeDamage_DontDie
            or QuestConfig.QuestType.StealResources or QuestConfig.QuestType.Multikill or QuestConfig.QuestType.CollectSteaksDontDie
            or QuestConfig.QuestType.Peaceful => quest.ConditionParam1,
        // "Stay in the top {0} for {1} seconds": the seconds are the points.
        QuestConfig.QuestType.KeepInTopChartDuringTime => quest.ConditionParam2,
        _ => null,
    };

    /// <summary>What the round did towards a quest: the points it brought (added) or the best it reached (kept when higher).</summary>
    public static (int Points, bool Adds) Score(QuestConfig quest, QuestRound round) => quest.Type switch
    {
        QuestConfig.QuestType.KillTopCharacterOnMap => (round.TopCharacterKills, true),
        QuestConfig.QuestType.RecieveDamage_DontDie => (round.MostDamageReceivedInOneLife, false),
        QuestConfig.QuestType.MakeDamage_DontDie => (round.MostDamageDealtInOneLife, false),
        QuestConfig.QuestType.StealResources => (round.ResourcesCollected, false),
        QuestConfig.QuestType.Multikill => (MostKillsWithin(round.KillTimes, quest.ConditionParam2), false),
        QuestConfig.QuestType.KeepInTopChartDuringTime => (SecondsInTop(round.LongestSecondsInTopPlaces, quest.ConditionParam1), false),
        QuestConfig.QuestType.CollectSteaksDontDie => (round.MostSteaksInOneLife, false),
        QuestConfig.QuestType.Peaceful => (round.LongestSecondsWithoutStriking, false),
        _ => (0, false),
    };

    /// <summary>The most kills inside any span of <paramref name="seconds"/> seconds.</summary>
    public static int MostKillsWithin(IReadOnlyList<float> killTimes, int seconds)
    {
        int most = 0;
        int first = 0;
        for (int last = 0; last < killTimes.Count; last++)
        {
            while (killTimes[last] - killTimes[first] > seconds)
            {
                first++;
            }
            most = Math.Max(most, last - first + 1);
        }
        return most;
    }

    /// <summary>
    /// Moves the hero's unfinished quests by the round and pays the gold of those it finished; returns the quests
    /// that moved, the finished ones last.
    /// </summary>
    public List<OwnedQuest> Progress(HeroRecord hero, QuestRound round)
    {
        var moved = new List<OwnedQuest>();
        var done = new List<OwnedQuest>();
        foreach (OwnedQuest quest in new List<OwnedQuest>(hero.Quests.Values))
        {
            // The lookup first: `config` is then assigned whatever the rest of the condition reads.
            if (!_tables.Quests.TryGetValue(quest.ConfigId, out QuestConfig? config) || quest.IsDone)
            {
                continue;
            }
            (int points, bool adds) = Score(config, round);
            int reached = (int)Math.Min(adds ? quest.Progress + (long)Math.Max(points, 0) : Math.Max(points, 0), quest.MaxProgress);
            if (reached <= quest.Progress)
            {
                continue;
            }
            OwnedQuest next = quest with { Progress = (short)reached };
            hero.Quests[quest.ConfigId] = next;
            if (next.IsDone)
            {
                hero.MoneyGold = (int)Math.Min(int.MaxValue, (long)hero.MoneyGold + Math.Max(config.GoldReward, 0));
                done.Add(next);
            }
            else
            {
                moved.Add(next);
            }
        }
        moved.AddRange(done);
        return moved;
    }

    /// <summary>
    /// Gives the quests due at <paramref name="now"/> (Unix milliseconds): a new hero's first ones, or the announced
    /// next one when the hero has room and its time has come. Returns whether anything was given.
    /// </summary>
    public bool GiveDue(HeroRecord hero, long now)
    {
        if (hero.NextQuestAt == 0)
        {
            bool given = false;
            while (Unfinished(hero) < GameConfig.MaxConcurrentQuests && Draw(hero) is { } first)
            {
                Give(hero, first);
                given = true;
            }
            hero.NextQuestAt = now + GameConfig.MinPeriodForNewQuestInMs;
            hero.NextQuestConfigId = Draw(hero)?.QuestConfigId ?? 0;
            return given || hero.NextQuestConfigId != 0;
        }
        if (Unfinished(hero) >= GameConfig.MaxConcurrentQuests || now < hero.NextQuestAt)
        {
            return false;
        }
        // The announced quest, unless the table no longer has it or it is being played again meanwhile.
        QuestConfig? next = _tables.Quests.TryGetValue(hero.NextQuestConfigId, out QuestConfig? announced) && CanGive(hero, announced) ? announced : Draw(hero);
        if (next == null)
        {
            return false;
        }
        Give(hero, next);
        hero.NextQuestAt = now + GameConfig.MinPeriodForNewQuestInMs;
        hero.NextQuestConfigId = Draw(hero)?.QuestConfigId ?? 0;
        return true;
    }

    /// <summary>Whole seconds, rounded up, until the next quest may come.</summary>
    public static int SecondsUntilNext(HeroRecord hero, long now) => (int)Math.Clamp((hero.NextQuestAt - now + 999) / 1000, 0, int.MaxValue);

    private static int SecondsInTop(IReadOnlyList<int> longestInTop, int places)
    {
        int index = Math.Clamp(places, 1, GameConfig.TopChartSendPlacesAmount) - 1;
        return index < longestInTop.Count ? longestInTop[index] : 0;
    }

    private static int Unfinished(HeroRecord hero)
    {
        int count = 0;
        foreach (OwnedQuest quest in hero.Quests.Values)
        {
            if (!quest.IsDone)
            {
                count++;
            }
        }
        return count;
    }

    private static void Give(HeroRecord hero, QuestConfig quest) =>
        hero.Quests[quest.QuestConfigId] = new OwnedQuest(quest.QuestConfigId, 0, (short)Goal(quest)!.Value);

    /// <summary>A quest of a kind a round tells, with a goal the profile's 16-bit points can hold, that the hero is not playing now.</summary>
    private static bool CanGive(HeroRecord hero, QuestConfig quest) =>
        Goal(quest) is >= 1 and <= short.MaxValue && !(hero.Quests.TryGetValue(quest.QuestConfigId, out OwnedQuest held) && !held.IsDone);

    /// <summary>One of the quests the hero may be given, drawn evenly; null when there is none.</summary>
    private QuestConfig? Draw(HeroRecord hero)
    {
        var candidates = new List<QuestConfig>();
        foreach (QuestConfig quest in _tables.Quests.Values)
        {
            if (CanGive(hero, quest) && quest.QuestConfigId != 0)
            {
                candidates.Add(quest);
            }
        }
        return candidates.Count == 0 ? null : candidates[_random.Next(candidates.Count)];
    }
}
