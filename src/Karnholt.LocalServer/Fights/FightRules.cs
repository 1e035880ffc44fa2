using System;
using System.Collections.Generic;
using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>What a round gives a player, and what the pickups are worth; the tables say what each pickup is.</summary>
internal static class FightRules
{
    /// <summary>Gold or silver one coin gives.</summary>
    public const int CoinValue = 5;

    /// <summary>The static entity record of the steak: food, but a kind of its own for the quests.</summary>
    public const short SteakConfigId = 1;

    /// <summary>Experience for each point of the top chart.</summary>
    public const int PointsPerExperience = 10;

    /// <summary>How far a pickup reaches from its centre: the greatest coordinate of its table shape.</summary>
    public static float Extent(StaticEntityConfig config)
    {
        float extent = 0f;
        foreach (Vec2 point in config.BodyShape)
        {
            extent = MathF.Max(extent, MathF.Max(MathF.Abs(point.X), MathF.Abs(point.Y)));
        }
        return extent;
    }

    /// <summary>Whether a character of this level wastes away, a health point each period (past the first level).</summary>
    public static bool Wastes(CharacterConfig.CharacterLevel level) => level.HealthDecreasePeriod > 0f && level.HealthDecreasePeriod < 1e30f;

    /// <summary>Health a food gives: its size, so the bigger food heals more.</summary>
    public static int FoodHealth(StaticEntityConfig config) => (int)MathF.Round(Extent(config));

    public static bool IsSteak(StaticEntityConfig config) => config.StaticEntityType == StaticEntityConfig.Type.Food && config.ConfigId == SteakConfigId;

    /// <summary>Which of Resource1 to Resource8 a resource pickup is: the table's resource records in their order.</summary>
    public static int ResourceIndex(IReadOnlyDictionary<short, StaticEntityConfig> table, StaticEntityConfig config)
    {
        int index = 0;
        foreach (StaticEntityConfig record in table.Values)
        {
            if (record.StaticEntityType != StaticEntityConfig.Type.Resource)
            {
                continue;
            }
            if (record.ConfigId == config.ConfigId)
            {
                return index < GameRules.ResourceCount ? index : -1;
            }
            index++;
        }
        return -1;
    }

    /// <summary>
    /// The round of <paramref name="actor"/> among <paramref name="players"/>: the first place gains players - 1
    /// rating, each place below two less, the last loses as much as the first gains; a leave with the penalty counts
    /// as the last place. The rating stays within 0 and <see cref="GameConfig.MaxRating"/>.
    /// </summary>
    public static RoundResult Result(FightActor actor, int players, bool penalty, bool leftEarly)
    {
        int place = penalty ? players : actor.Round.Place;
        int change = players + 1 - (2 * place);
        change = Math.Clamp(actor.Loadout.Rating + change, 0, GameConfig.MaxRating) - actor.Loadout.Rating;
        return new RoundResult(
            actor.ActorId,
            actor.Round.Place,
            players,
            actor.Round.Kills,
            actor.Round.Deaths,
            actor.Round.MadeDamage,
            actor.Round.ReceivedDamage,
            actor.Round.Food,
            Seconds(actor.Round.LifetimeTicks),
            actor.Round.Points,
            change,
            actor.Round.Points / PointsPerExperience,
            actor.Round.Gold,
            actor.Round.Silver,
            (int[])actor.Round.Resources.Clone(),
            leftEarly);
    }

    /// <summary>What the quests judge <paramref name="actor"/>'s round by, up to <paramref name="tick"/>: the life under way counts as ended there.</summary>
    public static QuestRound Quests(FightActor actor, long tick)
    {
        float[] killTimes = new float[actor.Round.KillTicks.Count];
        for (int i = 0; i < killTimes.Length; i++)
        {
            killTimes[i] = (float)actor.Round.KillTicks[i] / RoomSettings.TicksPerSecond;
        }
        int[] inTop = new int[actor.Round.TopSinceTick.Length];
        for (int i = 0; i < inTop.Length; i++)
        {
            inTop[i] = Seconds(actor.Round.TopTicks(i, tick));
        }
        int resources = 0;
        foreach (int amount in actor.Round.Resources)
        {
            resources += amount;
        }
        return new QuestRound(actor.ActorId)
        {
            TopCharacterKills = actor.Round.TopKills,
            MostDamageReceivedInOneLife = Math.Max(actor.Round.MostReceivedDamage, actor.Round.LifeReceivedDamage),
            MostDamageDealtInOneLife = Math.Max(actor.Round.MostMadeDamage, actor.Round.LifeMadeDamage),
            ResourcesCollected = resources,
            MostSteaksInOneLife = Math.Max(actor.Round.MostSteaks, actor.Round.LifeSteaks),
            LongestSecondsWithoutStriking = Seconds(actor.Round.PeaceTicks(tick)),
            KillTimes = killTimes,
            LongestSecondsInTopPlaces = inTop,
        };
    }

    private static int Seconds(long ticks) => (int)Math.Min(ticks / RoomSettings.TicksPerSecond, int.MaxValue);

    /// <summary>A character's body radius at its round level.</summary>
    public static float Radius(FightCharacter c) => c.Owner.Loadout.CharacterConfig.RadiusX * c.Owner.Loadout.CharacterConfig.GetCharacterLevel(c.Level).SizeHorizontalModifier;

    /// <summary>The yaw of a direction: 0 along +y, 90 along +x.</summary>
    public static float Degrees(Vector2 direction) => MathF.Atan2(direction.X, direction.Y) * 180f / MathF.PI;

    /// <summary>An angle brought into -180 to 180.</summary>
    public static float Normalize(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
        {
            degrees -= 360f;
        }
        else if (degrees < -180f)
        {
            degrees += 360f;
        }
        return degrees;
    }
}
