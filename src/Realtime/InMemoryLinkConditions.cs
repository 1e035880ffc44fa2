using System;

namespace Realtime;

/// <summary>
/// Delay and loss on the links of an <see cref="InMemoryPeerFactory"/>, both ways, for tests of what a client and a
/// server make of a slow or lossy connection. Time is each receiving end's own: what its updates were given.
/// </summary>
public sealed class InMemoryLinkConditions
{
    private readonly int _lossPercent;

    /// <summary>Milliseconds each reliable datagram is held back; unreliable ones pass at once.</summary>
    public int ReliableDelay { get; init; }

    /// <summary>
    /// The share of datagrams lost, in percent (below 100). A lost unreliable datagram is gone; a lost reliable one
    /// comes one <see cref="ResendDelay"/> later, maybe lost again, and those behind it on its channel wait for it
    /// (acknowledged, as LiteNetLib acknowledges what it holds in order, but not handed on).
    /// </summary>
    public int LossPercent
    {
        get => _lossPercent;
        init => _lossPercent = value is >= 0 and < 100 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a share from 0 to 99");
    }

    /// <summary>Milliseconds a lost reliable datagram takes to come again.</summary>
    public int ResendDelay { get; init; } = 100;

    /// <summary>The seed of the losses; each link of a factory draws its own from it.</summary>
    public int Seed { get; init; } = 1;
}
