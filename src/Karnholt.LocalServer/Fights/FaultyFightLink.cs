using System;
using System.Collections.Generic;
using Realtime;
using Realtime.Wire;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer;

/// <summary>
/// A client's link playing the update faults of <see cref="FightFaults"/> for the client's tests: updates spoilt (a
/// timestamp of the wrong type, a character record cut short), dropped, held back, or none at all. While no fault is
/// set an update passes as it is, and the roster always does. A spoilt update is read back from the bytes it was
/// given and written again: the updates are test traffic while a fault is set. What it holds back goes out once due,
/// ahead of the room's next update (<see cref="RoomFaults"/>).
/// </summary>
internal sealed class FaultyFightLink(IFightLink inner, FightFaults faults, RoomFaults room) : IFightLink
{
    private readonly List<(long Due, byte[] Body)> _delayed = [];

    public int MaxUpdateBody => inner.MaxUpdateBody;

    /// <summary>Updates held back so far.</summary>
    public int UpdatesHeld { get; private set; }

    /// <summary>Updates held back that went once due.</summary>
    public int HeldUpdatesSent { get; private set; }

    /// <summary>
    /// Plays the faults on an update; false when it did not go and will not. One held back counts as taken: it goes
    /// once due, unless the client leaves first.
    /// </summary>
    public bool SendUpdate(ReadOnlySpan<byte> body)
    {
        room.SendDue();
        if (!faults.ForUpdates)
        {
            return inner.SendUpdate(body);
        }
        room.Playing(this);
        byte[]? spoilt = Spoil(body);
        body = spoilt ?? body;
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
            _delayed.Add((room.Now + faults.DelayMilliseconds, spoilt ?? body.ToArray()));
            UpdatesHeld++;
            return true;
        }
        return inner.SendUpdate(body);
    }

    /// <summary>Sends the updates held back whose time has come by <paramref name="now"/>, in the order they were held.</summary>
    public void SendDue(long now)
    {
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
                HeldUpdatesSent++;
            }
        }
    }

    /// <summary>The update with the faults due played on it, or null when none applies to it.</summary>
    private byte[]? Spoil(ReadOnlySpan<byte> body)
    {
        bool wrongType = faults.WronglyTypedElements > 0, cut = faults.MalformedRecords > 0;
        if (!wrongType && !cut)
        {
            return null;
        }
        EventData update = WireCodec.ReadEvent(body);
        object?[]? records = cut ? FirstCharacters(update) : null;
        if (!wrongType && records == null)
        {
            return null;
        }
        if (wrongType)
        {
            faults.WronglyTypedElements--;
            // An int where the long belongs: its low four bytes.
            update.Parameters[Timestamp] = unchecked((int)(long)update.Parameters[Timestamp]!);
        }
        if (records != null)
        {
            faults.MalformedRecords--;
            // The record's array holds only its id and position.
            records[0] = ((object?[])records[0]!)[..(SectorParam.CharacterParam.PositionY + 1)];
        }
        using var writer = new WireWriter(body.Length);
        WireCodec.WriteEvent(writer, update);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>The character records of the update's first sector that holds any, or null when it carries none.</summary>
    private static object?[]? FirstCharacters(EventData update)
    {
        foreach (object? sector in (object?[])update.Parameters[SectorsInfo]!)
        {
            if (((Dictionary<byte, object?>)sector!).TryGetValue(SectorParam.Characters, out object? records))
            {
                return (object?[])records!;
            }
        }
        return null;
    }

    public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => inner.SendReliable(body);

    public void SendReliable(byte eventCode, Dictionary<byte, object?> data) => inner.SendReliable(eventCode, data);

    public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => inner.GetDeliveryState(receipt);
}
