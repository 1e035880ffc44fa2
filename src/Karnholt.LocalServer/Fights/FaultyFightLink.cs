using System;
using System.Collections.Generic;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>
/// A client's link playing the update faults of <see cref="FightFaults"/> for the client's tests: updates spoilt (a
/// timestamp of the wrong type, a character record cut short), dropped, held back, or none at all. The room sends
/// through it only while a fault is set, and the roster passes untouched. Cutting a record needs to know where it
/// is, which only the writer knows: the encoder marks where the first one starts and ends
/// (<see cref="FightUpdateEncoder.FirstCharacterAt"/>), rather than this link decoding the update again.
/// </summary>
internal sealed class FaultyFightLink(IFightLink inner, FightFaults faults, FightUpdateEncoder encoder) : IFightLink
{
    // A character record: its object[] tag and count of one byte, then the id (a short) and the position (two floats).
    private const int RecordHeadBytes = 2;
    private const int KeptElementBytes = 3 + 5 + 5;
    private const byte IntTag = 5;

    private readonly List<(long Due, byte[] Body)> _delayed = [];
    private byte[] _spoilt = new byte[1024];
    private long _now;

    public int MaxUpdateBody => inner.MaxUpdateBody;

    /// <summary>Whether the last update was held back rather than refused: it goes, or not, with a later <see cref="Advance"/>.</summary>
    public bool HeldBack { get; private set; }

    /// <summary>The length of the last update passed on, spoilt or not.</summary>
    public int SentLength { get; private set; }

    /// <summary>Sends, at <paramref name="now"/>, the updates held back whose time has come; later updates are held from then.</summary>
    public void Advance(long now, Action<int> sent)
    {
        _now = now;
        for (int i = 0; i < _delayed.Count; i++)
        {
            (long due, byte[] body) = _delayed[i];
            if (due > now)
            {
                continue;
            }
            _delayed.RemoveAt(i--);
            if (inner.SendUpdate(body))
            {
                sent(body.Length);
            }
        }
    }

    /// <summary>
    /// Plays the faults on an update the encoder just wrote; false when it did not go now (<see cref="HeldBack"/>
    /// tells whether it may go later).
    /// </summary>
    public bool SendUpdate(ReadOnlySpan<byte> body)
    {
        HeldBack = false;
        body = Spoil(body);
        if (faults.Silent)
        {
            return false;
        }
        if (faults.DropUpdates > 0)
        {
            faults.DropUpdates--;
            return false;
        }
        if (faults.DelayMilliseconds > 0)
        {
            _delayed.Add((_now + faults.DelayMilliseconds, body.ToArray()));
            HeldBack = true;
            return false;
        }
        SentLength = body.Length;
        return inner.SendUpdate(body);
    }

    private ReadOnlySpan<byte> Spoil(ReadOnlySpan<byte> body)
    {
        bool wrongType = faults.WronglyTypedElements > 0;
        int record = faults.MalformedRecords > 0 ? encoder.FirstCharacterAt : -1;
        if (!wrongType && record < 0)
        {
            return body;
        }
        if (_spoilt.Length < body.Length)
        {
            _spoilt = new byte[body.Length];
        }
        int length = 0, at = 0;
        if (wrongType)
        {
            faults.WronglyTypedElements--;
            // An int where the long belongs: its low four bytes, which little-endian come first.
            int timestamp = encoder.TimestampAt;
            length = Copy(body[..timestamp], length);
            _spoilt[length++] = IntTag;
            length = Copy(body.Slice(timestamp + 1, 4), length);
            at = timestamp + 1 + 8;
        }
        if (record >= 0)
        {
            faults.MalformedRecords--;
            length = Copy(body[at..record], length);
            // The record's array holds only its id and position.
            _spoilt[length++] = body[record];
            _spoilt[length++] = 3;
            length = Copy(body.Slice(record + RecordHeadBytes, KeptElementBytes), length);
            at = encoder.FirstCharacterEnd;
        }
        length = Copy(body[at..], length);
        return _spoilt.AsSpan(0, length);
    }

    private int Copy(ReadOnlySpan<byte> bytes, int at)
    {
        bytes.CopyTo(_spoilt.AsSpan(at));
        return at + bytes.Length;
    }

    public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => inner.SendReliable(body);

    public void SendReliable(byte eventCode, Dictionary<byte, object?> data) => inner.SendReliable(eventCode, data);

    public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => inner.GetDeliveryState(receipt);
}
