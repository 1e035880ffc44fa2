using System;
using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>
/// A player in a room: a client (with its connection) or a bot, its slot, its latest input, its round so far and,
/// for a client, what its updates have told it.
/// </summary>
internal sealed class FightActor
{
    public FightActor(int actorId, string name, IFightLink? link)
    {
        ActorId = actorId;
        Name = name;
        Link = link;
    }

    /// <summary>The user id of a client; bots have ids no user has.</summary>
    public int ActorId { get; }

    public string Name { get; }

    /// <summary>Where a client's updates go; null for a bot.</summary>
    public IFightLink? Link { get; }

    public bool IsBot => Link == null;

    public FightBot? Bot;

    /// <summary>The room the actor is in, or null once it left.</summary>
    public FightRoom? Room;

    /// <summary>The round of its room last stored for the actor, or -1.</summary>
    public int StoredRound = -1;

    /// <summary>The step the actor joined its room.</summary>
    public long JoinedTick;

    /// <summary>A start was granted: the next step deploys the character.</summary>
    public bool StartRequested;

    /// <summary>What a client has been told and has acknowledged; null for a bot.</summary>
    public FightClientView? View;
    public int ExpTotal;
    public short Rating;
    public CharacterConfig CharacterConfig = null!;
    public short CharacterInventoryIndex;
    public short WeaponConfigId;
    public short WeaponInventoryIndex;

    /// <summary>The weapon's damage at its upgrade level.</summary>
    public float WeaponDamage;

    /// <summary>How far the weapon reaches from the body's centre, at level 1.</summary>
    public float WeaponReach;
    public float ActivationTime;
    public float DeactivationTime;

    public FightInput Input;

    /// <summary>Abilities and the emote asked for since the last step.</summary>
    public byte PendingFlags;
    public FightCharacter? Character;

    /// <summary>The tick the actor's last character died, or -1.</summary>
    public long DiedTick = -1;
    public bool EverDeployed;

    // The round so far.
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

    // What the quests judge the round by. A life runs from a deploy to the death, the round's end or the leave.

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

    /// <summary>Ticks from the round's start of each kill; room for a round's kills is made once.</summary>
    public readonly List<long> KillTicks = new(64);

    /// <summary>For each of the chart's first places (element 0: the first, 4: the top five), since when the actor has been there or better, or -1.</summary>
    public readonly long[] TopSinceTick = new long[GameConfig.TopChartSendPlacesAmount];
    public readonly long[] LongestTopTicks = new long[GameConfig.TopChartSendPlacesAmount];

    /// <summary>(character id, damage) pairs of this step's hits, for the client's damage numbers.</summary>
    public readonly short[] Hits = new short[2 * 8];
    public int HitCount;
    /// <summary>Input tokens left, and when they were last counted.</summary>
    public double InputTokens;
    public long InputTokensAt;
    public int DroppedInputs;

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

    public void ResetRound(long tick)
    {
        JoinedRoundTick = tick;
        PlayedRound = Character != null;
        Kills = Deaths = MadeDamage = ReceivedDamage = Food = Gold = Silver = 0;
        LifetimeTicks = 0;
        Array.Clear(Resources);
        TopKills = LifeReceivedDamage = MostReceivedDamage = LifeMadeDamage = MostMadeDamage = LifeSteaks = MostSteaks = 0;
        PeaceSinceTick = Character != null ? tick : -1;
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

    public void AddHit(short characterId, int damage)
    {
        if (HitCount + 2 > Hits.Length)
        {
            return;
        }
        Hits[HitCount++] = characterId;
        Hits[HitCount++] = (short)Math.Min(damage, short.MaxValue);
    }
}
