namespace Realtime.Transport;

/// <summary>
/// Numbers the reliable messages of one connection per channel (from 1, in send order) and keeps, per channel, the
/// number up to which the other end has acknowledged every one of them. Acknowledgements may come out of order (a
/// message that arrived behind a lost one is acknowledged before it); such a message counts only once every earlier
/// one on its channel has been acknowledged too, as only then does the other end hand it on.
/// </summary>
internal sealed class ReliableAcknowledgements
{
    // Enough for LiteNetLib's window of packets in flight; grows where acknowledgements run further ahead.
    private const int InitialWindow = 64;

    private readonly long[] _sent = new long[Channels.Count];
    private readonly long[] _through = new long[Channels.Count];

    // Per channel, whether the sequence (through + 1 + i) was acknowledged, a ring indexed by sequence & (length - 1).
    private readonly bool[][] _ahead = new bool[Channels.Count][];

    public ReliableAcknowledgements()
    {
        for (int channel = 0; channel < Channels.Count; channel++)
        {
            _ahead[channel] = new bool[InitialWindow];
        }
    }

    /// <summary>The number of the next reliable message sent on <paramref name="channel"/>.</summary>
    public long Next(byte channel) => ++_sent[channel];

    /// <summary>The highest number on <paramref name="channel"/> that was acknowledged with every number below it.</summary>
    public long Through(byte channel) => _through[channel];

    public void Acknowledge(byte channel, long sequence)
    {
        long through = _through[channel];
        if (sequence <= through || sequence > _sent[channel])
        {
            // Already counted, or never sent: an acknowledgement that means nothing here.
            return;
        }

        bool[] ahead = _ahead[channel];
        if (sequence - through > ahead.Length)
        {
            ahead = Grow(channel, sequence - through);
        }

        ahead[sequence & (ahead.Length - 1)] = true;
        int mask = ahead.Length - 1;
        while (ahead[(through + 1) & mask])
        {
            through++;
            ahead[through & mask] = false;
        }

        _through[channel] = through;
    }

    private bool[] Grow(byte channel, long needed)
    {
        bool[] old = _ahead[channel];
        int length = old.Length;
        while (length < needed)
        {
            length *= 2;
        }

        var grown = new bool[length];
        long through = _through[channel];
        for (long sequence = through + 1; sequence <= through + old.Length; sequence++)
        {
            grown[sequence & (length - 1)] = old[sequence & (old.Length - 1)];
        }

        _ahead[channel] = grown;
        return grown;
    }
}
