namespace Karnholt.LocalServer;

/// <summary>An actor at play: its latest input and what it may still send, its character, its deploys and deaths.</summary>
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
}
