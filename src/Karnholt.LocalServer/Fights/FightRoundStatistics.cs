using System;
using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>
/// An actor's round so far: what its result, its statistics and the chart are made of, and what the quests judge
/// the round by. A life runs from a deploy to the death, the round's end or the leave.
/// </summary>
internal sealed class FightRoundStatistics
{
    public long JoinedRoundTick;
    public bool PlayedRound;
    public int Kills;
    public int Deaths;
    public int MadeDamage;
    public int ReceivedDamage;
    public int Food;
    public long LifetimeTicks;
    public int Gold;
    public int Silver;
    public readonly int[] Resources = new int[GameRules.ResourceCount];
    public int Place;

    /// <summary>The statistics (<see cref="WriteStatistics"/>) and points the last round ended with.</summary>
    public readonly int[] EndedStatistics = new int[FightUpdateNetworkCode.RoundStatisticsLength];
    public int EndedPoints;

    /// <summary>Characters killed while each led the top chart.</summary>
    public int TopKills;
    public int LifeReceivedDamage;
    public int MostReceivedDamage;
    public int LifeMadeDamage;
    public int MostMadeDamage;
    public int LifeSteaks;
    public int MostSteaks;

    /// <summary>The tick since which the standing character has struck nobody; -1 while none stands.</summary>
    public long PeaceSinceTick = -1;
    public long LongestPeaceTicks;

    /// <summary>Ticks from the round's start of each kill of a client (bots have no quests); room for a round's kills is made once.</summary>
    public readonly List<long> KillTicks = new(64);

    /// <summary>For each of the chart's first places (element 0: the first, 4: the top five), since when the actor has been there or better, or -1.</summary>
    public readonly long[] TopSinceTick = new long[GameConfig.TopChartSendPlacesAmount];
    public readonly long[] LongestTopTicks = new long[GameConfig.TopChartSendPlacesAmount];


    public int Points => MadeDamage + (50 * Kills) + (10 * Food);

    /// <summary>Place, kills, made and received damage, food and lifetime in seconds, as the round stands.</summary>
    public void WriteStatistics(Span<int> into)
    {
        into[0] = Place;
        into[1] = Kills;
        into[2] = MadeDamage;
        into[3] = ReceivedDamage;
        into[4] = Food;
        into[5] = (int)(LifetimeTicks / RoomSettings.TicksPerSecond);
    }

    /// <summary>A round starts at <paramref name="tick"/>, with the actor's character <paramref name="standing"/> or not.</summary>
    public void ResetRound(long tick, bool standing)
    {
        JoinedRoundTick = tick;
        PlayedRound = standing;
        Kills = Deaths = MadeDamage = ReceivedDamage = Food = Gold = Silver = 0;
        LifetimeTicks = 0;
        Array.Clear(Resources);
        TopKills = LifeReceivedDamage = MostReceivedDamage = LifeMadeDamage = MostMadeDamage = LifeSteaks = MostSteaks = 0;
        PeaceSinceTick = standing ? tick : -1;
        LongestPeaceTicks = 0;
        KillTicks.Clear();
        Array.Fill(TopSinceTick, -1L);
        Array.Clear(LongestTopTicks);
    }

    /// <summary>A character of the actor's stands from <paramref name="tick"/>.</summary>
    public void StartLife(long tick)
    {
        LifeReceivedDamage = LifeMadeDamage = LifeSteaks = 0;
        PeaceSinceTick = tick;
    }

    /// <summary>The actor's character fell at <paramref name="tick"/>: its life's figures are kept when they are its best.</summary>
    public void EndLife(long tick)
    {
        MostReceivedDamage = Math.Max(MostReceivedDamage, LifeReceivedDamage);
        MostMadeDamage = Math.Max(MostMadeDamage, LifeMadeDamage);
        MostSteaks = Math.Max(MostSteaks, LifeSteaks);
        LongestPeaceTicks = PeaceTicks(tick);
        LifeReceivedDamage = LifeMadeDamage = LifeSteaks = 0;
        PeaceSinceTick = -1;
    }

    /// <summary>The standing character struck someone at <paramref name="tick"/>: its time without striking starts again.</summary>
    public void Struck(long tick)
    {
        if (PeaceSinceTick >= 0)
        {
            LongestPeaceTicks = PeaceTicks(tick);
            PeaceSinceTick = tick;
        }
    }

    /// <summary>After the ranking of <paramref name="tick"/>: the times at the chart's first places go on or break.</summary>
    public void TrackPlace(long tick)
    {
        for (int i = 0; i < TopSinceTick.Length; i++)
        {
            if (Place >= 1 && Place <= i + 1)
            {
                if (TopSinceTick[i] < 0)
                {
                    TopSinceTick[i] = tick;
                }
            }
            else if (TopSinceTick[i] >= 0)
            {
                LongestTopTicks[i] = TopTicks(i, tick);
                TopSinceTick[i] = -1;
            }
        }
    }

    /// <summary>The longest time without striking of the round up to <paramref name="tick"/>, the life under way included.</summary>
    public long PeaceTicks(long tick) => Math.Max(LongestPeaceTicks, PeaceSinceTick >= 0 ? tick - PeaceSinceTick : 0);

    /// <summary>The longest unbroken time at the chart's place <paramref name="index"/> + 1 or better up to <paramref name="tick"/>.</summary>
    public long TopTicks(int index, long tick) => Math.Max(LongestTopTicks[index], TopSinceTick[index] >= 0 ? tick - TopSinceTick[index] : 0);
}
