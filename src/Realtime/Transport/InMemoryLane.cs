using System;
using System.Collections.Generic;

namespace Realtime.Transport;

/// <summary>
/// One direction of an in-memory link: what was sent and has not been taken, in send order, under the link's
/// conditions. Reliable datagrams of one channel are handed on in order, as on UDP; unreliable ones as they come.
/// Only the receiving end moves its time and takes; only the sending end sends.
/// </summary>
internal sealed class InMemoryLane
{
    private readonly List<InMemoryDatagram> _flight = [];
    private readonly bool[] _blocked = new bool[Channels.Count];
    private readonly InMemoryLinkConditions? _conditions;
    private ulong _random;
    private long _now;

    public InMemoryLane(InMemoryLinkConditions? conditions, ulong seed)
    {
        _conditions = conditions;
        _random = seed | 1;
    }

    /// <summary>What the receiving end acknowledged of the reliable datagrams, as it arrived.</summary>
    public ReliableAcknowledgements Acknowledgements { get; } = new();

    public void Send(ReadOnlySpan<byte> datagram, bool reliable, byte channel, out long sequence)
    {
        sequence = reliable ? Acknowledgements.Next(channel) : 0;
        long due = _now;
        if (_conditions is { } conditions)
        {
            if (!reliable && Lost(conditions))
            {
                return;
            }

            if (reliable)
            {
                due += conditions.ReliableDelay;
                while (Lost(conditions))
                {
                    due += conditions.ResendDelay;
                }
            }
        }

        _flight.Add(new InMemoryDatagram(datagram.ToArray(), reliable, channel, due, sequence));
    }

    /// <summary>Moves the receiving end's time on.</summary>
    public void Advance(long elapsedMilliseconds) => _now += elapsedMilliseconds;

    /// <summary>The next datagram that has arrived and may be handed on; acknowledges each reliable one that arrived.</summary>
    public bool TryTake(out InMemoryDatagram datagram)
    {
        Array.Clear(_blocked);
        for (int i = 0; i < _flight.Count; i++)
        {
            InMemoryDatagram candidate = _flight[i];
            bool arrived = candidate.Due <= _now;
            if (candidate.Reliable && arrived)
            {
                Acknowledgements.Acknowledge(candidate.Channel, candidate.Sequence);
            }

            if (candidate.Reliable && (_blocked[candidate.Channel] || !arrived))
            {
                _blocked[candidate.Channel] = true;
                continue;
            }

            if (arrived)
            {
                _flight.RemoveAt(i);
                datagram = candidate;
                return true;
            }
        }

        datagram = default;
        return false;
    }

    private bool Lost(InMemoryLinkConditions conditions)
    {
        // xorshift64: the same losses for the same seed.
        _random ^= _random << 13;
        _random ^= _random >> 7;
        _random ^= _random << 17;
        return (int)(_random % 100) < conditions.LossPercent;
    }
}
