using System;

namespace Karnholt.LocalServer;

/// <summary>An actor at play: its latest input and what it may still send, its character, its deploys and deaths, and this step's hits.</summary>
internal sealed class FightFighter
{
    /// <summary>How a bot decides its input; null for a client.</summary>
    public FightBot? Bot;

    /// <summary>A start was granted: the next step deploys the character.</summary>
    public bool StartRequested;

    public FightInput Input;

    /// <summary>Abilities and the emote asked for since the last step.</summary>
    public byte PendingFlags;
    public FightCharacter? Character;

    /// <summary>The tick the actor's last character died, or -1.</summary>
    public long DiedTick = -1;
    public bool EverDeployed;

    /// <summary>(character id, damage) pairs of this step's hits, for the client's damage numbers.</summary>
    // read by the replicator until it takes the step result
    public readonly short[] Hits = new short[2 * 8];
    public int HitCount;

    /// <summary>Input tokens left, and when they were last counted.</summary>
    public double InputTokens;
    public long InputTokensAt;
    public int DroppedInputs;

    /// <summary>A client's input: the wanted move and attack hold until the next, abilities and emotes are used once.</summary>
    public void Apply(in FightInput input)
    {
        Input = input;
        PendingFlags |= input.Flags;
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
