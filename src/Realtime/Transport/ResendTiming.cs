using System;
using LiteNetLib;

namespace Realtime.Transport;

/// <summary>
/// The round trip of one LiteNetLib connection, and the resend delay of its reliable channels taken from it. LiteNetLib
/// counts a ping that got no answer as a round trip of a whole ping interval (a second) in its average, and resends
/// after 25 ms + 2.1 times that average: one lost ping held every resend back by most of a second for seconds. Here
/// only answered pings count, smoothed as TCP smooths them (RFC 6298), and LiteNetLib's own average is given no weight.
/// </summary>
internal sealed class ResendTiming
{
    /// <summary>LiteNetLib's own fixed part: a resend sooner than this would mostly repeat what is already on its way.</summary>
    public const float MinimumDelay = 25;

    /// <summary>A round trip this long is a path in trouble; waiting longer would only add to the wait.</summary>
    public const float MaximumDelay = 1000;

    private double _smoothed = -1;
    private double _variation;

    /// <summary>The smoothed round trip in milliseconds; 0 before the first answered ping.</summary>
    public int RoundTripTime => _smoothed < 0 ? 0 : (int)Math.Round(_smoothed);

    /// <summary>The resend delay now asked of LiteNetLib, in milliseconds.</summary>
    public float Delay { get; private set; } = MinimumDelay;

    /// <summary>Hands the delay to LiteNetLib, which takes it at its next round-trip update (a ping interval at most).</summary>
    public void ApplyTo(NetPeer peer)
    {
        peer.ResendRttMultiplier = 0;
        peer.ResendFixedDelay = Delay;
    }

    /// <summary>One answered ping; LiteNetLib reports half its round trip.</summary>
    public void Sample(int latency)
    {
        double roundTrip = 2.0 * Math.Max(0, latency);
        if (_smoothed < 0)
        {
            _smoothed = roundTrip;
            _variation = roundTrip / 2;
        }
        else
        {
            _variation = (0.75 * _variation) + (0.25 * Math.Abs(_smoothed - roundTrip));
            _smoothed = (0.875 * _smoothed) + (0.125 * roundTrip);
        }

        Delay = (float)Math.Clamp(_smoothed + (4 * _variation), MinimumDelay, MaximumDelay);
    }
}
