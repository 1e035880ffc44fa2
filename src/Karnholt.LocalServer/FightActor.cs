using System;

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

    /// <summary>The step the actor joined its room.</summary>
    public long JoinedTick;

    /// <summary>A start was granted: the next step deploys the character.</summary>
    public bool StartRequested;

    /// <summary>The client gets the whole roster with the next step, after the events it would otherwise miss.</summary>
    public bool RosterDue;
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

    // What a client's updates carry.

    /// <summary>Whether the client has had the whole roster since it started: only then do roster events go to it.</summary>
    public bool HasRoster;

    /// <summary>The round statistics the updates show: the ended round's once it ended, until the player deploys again.</summary>
    public readonly int[] ShownStatistics = new int[FightUpdateNetworkCode.RoundStatisticsLength];

    /// <summary>The top chart the updates show while <see cref="ShowsLastRound"/>: the ended round's last.</summary>
    public readonly int[] ShownChart = new int[FightUpdateNetworkCode.TopChartLength];
    public bool ShowsLastRound;

    /// <summary>The chart, the statistics and the idle pickups are due: they go with the first update that has room.</summary>
    public bool SlowDue;

    /// <summary>(character id, damage) pairs of this step's hits, for the client's damage numbers.</summary>
    public readonly short[] Hits = new short[2 * 8];
    public int HitCount;
    public bool[] ViewSectors = [];

    /// <summary>Where the client's view is: its character, or where its last one was.</summary>
    public System.Numerics.Vector2 ViewCentre;
    public byte[] AbandonUpdates = [];

    /// <summary>Input tokens left, and when they were last counted.</summary>
    public double InputTokens;
    public long InputTokensAt;
    public int DroppedInputs;

    public int Points => MadeDamage + (50 * Kills) + (10 * Food);

    public void ResetRound(long tick)
    {
        JoinedRoundTick = tick;
        PlayedRound = Character != null;
        Kills = Deaths = MadeDamage = ReceivedDamage = Food = Gold = Silver = 0;
        LifetimeTicks = 0;
        Array.Clear(Resources);
    }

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
