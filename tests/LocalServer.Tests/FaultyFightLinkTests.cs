/*
 * Feeds encoded fight updates to a link wrapped by RoomFaults and compares what reaches the inner
 * link with what was put in. The shared FightFaults object holds the faults still to play: a test
 * sets them, and the link counts them down as it uses them. Time exists only as the value last
 * given to the room's Step, and held updates leave on SendDue or ahead of a later send. Most tests
 * encode records built by hand, some send single bytes where only order matters, and one runs a
 * whole FightRoom to check the replicator's counts.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Realtime.Wire;
using Xunit;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer.Tests;

/// <summary>The faults of the fight updates, played by the link they go through, on updates of records built by hand.</summary>
public sealed class FaultyFightLinkTests
{
    /// <summary>
    /// Needs more than 32 bits, so a cast to int changes the value as well as the type:
    /// 0x1_2345_6789 becomes 0x2345_6789.
    /// </summary>
    private const long Timestamp = 0x1_2345_6789;

    private readonly HandBuiltRecords _fight = new();
    private readonly FightUpdateEncoder _encoder = new();
    private readonly FightFaults _faults = new();
    private readonly RoomFaults _room;
    private readonly HandBuiltRecords.InstantLink _inner = new() { MaxUpdateBody = 1018 };
    private readonly FaultyFightLink _link;

    public FaultyFightLinkTests()
    {
        _room = new RoomFaults(_faults);
        _link = _room.Wrap(_fight.Client, _inner);
        // Sets the time from which delays are counted: an update held for 100 ms in this state is
        // due at 1100.
        _room.Step(1_000);
        _fight.Own(_fight.SectorMiddle(3, 3));
        _fight.Deploy(1, _fight.SectorMiddle(4, 3));
        _fight.Deploy(2, _fight.SectorMiddle(4, 4));
    }

    [Fact]
    public void WithoutAFaultTheLinkPassesTheEncodersBytesAsTheyAre()
    {
        byte[] written = Encode();

        Assert.True(_link.SendUpdate(written));

        Assert.Equal(written, _inner.Updates.Single());
        Assert.Equal(0, _link.UpdatesHeld);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    public void ASpoiltUpdateHasAnIntTimestampOrAFirstCharacterRecordCutAfterItsPositionAndIsOtherwiseTheSame(int wronglyTyped, int malformed)
    {
        // Each spoilt update uses up one fault of each kind. With 2 and 1, the first update has
        // both faults and leaves 1 and 0, so the second has an int timestamp again but whole
        // records.
        _faults.WronglyTypedElements = wronglyTyped;
        _faults.MalformedRecords = malformed;
        byte[] clean = Encode();
        // The expected update is the clean one decoded and then damaged by hand in the same way,
        // so any other difference the link makes shows up in the comparison.
        EventData expected = WireCodec.ReadEvent(clean);
        if (wronglyTyped > 0)
        {
            expected.Parameters[FightUpdateNetworkCode.EventParam.Timestamp] = unchecked((int)Timestamp);
        }
        if (malformed > 0)
        {
            object?[] sector = (object?[])expected.Parameters[SectorsInfo]!;
            object?[] records = (object?[])((Dictionary<byte, object?>)sector[0]!)[SectorParam.Characters]!;
            // Keeps the first three elements of the first record in the first sector; the other
            // records stay whole.
            records[0] = ((object?[])records[0]!)[..3];
        }

        Assert.True(_link.SendUpdate(clean));

        EventData spoilt = WireCodec.ReadEvent(_inner.Updates.Single());
        Assert.Equal(Format(expected.Parameters), Format(spoilt.Parameters));
        Assert.Equal((Math.Max(0, wronglyTyped - 1), 0), (_faults.WronglyTypedElements, _faults.MalformedRecords));
        // The next update is spoilt no more than the faults left say.
        Assert.True(_link.SendUpdate(Encode()));
        Assert.Equal(wronglyTyped > 1, WireCodec.ReadEvent(_inner.Updates[1]).Parameters[FightUpdateNetworkCode.EventParam.Timestamp] is int);
    }

    [Fact]
    public void AnUpdateWithoutACharacterRecordLeavesTheMalformedRecordsToCome()
    {
        // With all characters removed the update has no record to cut. The link must then pass the
        // bytes on unchanged and keep the fault for a later update.
        foreach (FightCharacter c in _fight.Characters)
        {
            c.Removed = true;
        }
        _faults.MalformedRecords = 1;
        byte[] clean = Encode();

        Assert.True(_link.SendUpdate(clean));

        Assert.Equal(clean, _inner.Updates.Single());
        Assert.Equal(1, _faults.MalformedRecords);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void DroppedUpdatesAreThatManyAndTheNextGoes(int drop)
    {
        _faults.DropUpdates = drop;
        byte[] clean = Encode();

        for (int i = 0; i < drop; i++)
        {
            // A dropped update is reported to the caller as not sent, and it is not counted as
            // held. With a drop of 2, two sends return false and the third goes through.
            Assert.False(_link.SendUpdate(clean));
            Assert.Equal(0, _link.UpdatesHeld);
        }
        Assert.Empty(_inner.Updates);
        Assert.True(_link.SendUpdate(clean));
        Assert.Equal(clean, _inner.Updates.Single());
    }

    [Fact]
    public void ASilentLinkSendsNothingAndDropsNoneOfTheUpdatesToDrop()
    {
        // Both faults are set to show which comes first: silence stops the update before the drop
        // count is touched, so the count is still 1 afterwards.
        _faults.Silent = true;
        _faults.DropUpdates = 1;

        Assert.False(_link.SendUpdate(Encode()));

        Assert.Empty(_inner.Updates);
        Assert.Equal(0, _link.UpdatesHeld);
        Assert.Equal(1, _faults.DropUpdates);
    }

    [Fact]
    public void AHeldBackUpdateGoesAsItWasOnceItsTimeHasComeAndNotBefore()
    {
        _faults.DelayMilliseconds = 100;
        byte[] clean = Encode();

        Assert.True(_link.SendUpdate(clean));
        Assert.Equal(1, _link.UpdatesHeld);
        // Wiping the caller's array and running the encoder again proves that the link keeps its
        // own copy of a held update.
        clean.AsSpan().Clear();
        Encode();
        // Held at 1000 with a delay of 100, the update is due at 1100, so at 1099 it must still
        // wait.
        _room.Step(1_099);
        _room.SendDue();
        Assert.Empty(_inner.Updates);

        _room.Step(1_100);
        _room.SendDue();
        // The array first sent has been wiped, so the records, unchanged since, are encoded again
        // to get the expected bytes.
        Assert.Equal(Encode(), _inner.Updates.Single());
        Assert.Equal(1, _link.HeldUpdatesSent);
        _room.Step(2_000);
        _room.SendDue();
        Assert.Single(_inner.Updates);
    }

    [Fact]
    public void UpdatesHeldBackTogetherGoTogetherInTheOrderTheyWereHeld()
    {
        _faults.DelayMilliseconds = 100;
        // These bodies are not valid events; a delay alone passes them on as they are.
        Assert.True(_link.SendUpdate([1]));
        Assert.True(_link.SendUpdate([2]));
        Assert.True(_link.SendUpdate([3]));

        _room.Step(1_100);
        _room.SendDue();

        Assert.Equal([[1], [2], [3]], _inner.Updates);
        Assert.Equal((3, 3), (_link.UpdatesHeld, _link.HeldUpdatesSent));
    }

    [Fact]
    public void ALinkSpoilsTheUpdateItIsGivenWhateverTheEncoderWroteSince()
    {
        _faults.WronglyTypedElements = 1;
        _faults.MalformedRecords = 1;
        byte[] clean = Encode();
        // The encoder now writes an update without characters. The link must still find a record
        // to cut, which it can do only by working from the bytes it was handed.
        foreach (FightCharacter c in _fight.Characters)
        {
            c.Removed = true;
        }
        Encode();

        Assert.True(_link.SendUpdate(clean));

        EventData spoilt = WireCodec.ReadEvent(_inner.Updates.Single());
        Assert.IsType<int>(spoilt.Parameters[FightUpdateNetworkCode.EventParam.Timestamp]);
        object?[] sector = (object?[])spoilt.Parameters[SectorsInfo]!;
        Assert.Equal(3, ((object?[])((object?[])((Dictionary<byte, object?>)sector[0]!)[SectorParam.Characters]!)[0]!).Length);
    }

    /// <summary>
    /// Two links of one room, the second the first to play a fault: what each holds goes once due, ahead of the next
    /// update any link of the room sends, the links in the order they first played a fault.
    /// </summary>
    [Fact]
    public void TheHeldUpdatesOfARoomsLinksGoOnceDueAheadOfItsNextUpdate()
    {
        var sent = new List<string>();
        FaultyFightLink first = Wrap("first", sent);
        FaultyFightLink second = Wrap("second", sent);
        _faults.DelayMilliseconds = 100;

        // Updates 1 and 2 are held at 1000 and due at 1100; update 3 is held at 1050 and due at
        // 1150. With the delay then set to 0, sending 4 at 1100 first releases 1 and 2. Update 3
        // is not due yet, so 4 and 5 overtake it, and it leaves only ahead of 6 at 1150.
        Assert.True(second.SendUpdate([1]));
        Assert.True(first.SendUpdate([2]));
        _room.Step(1_050);
        Assert.True(first.SendUpdate([3]));
        _faults.DelayMilliseconds = 0;
        _room.Step(1_100);
        Assert.True(first.SendUpdate([4]));
        Assert.True(second.SendUpdate([5]));
        _room.Step(1_150);
        Assert.True(second.SendUpdate([6]));

        Assert.Equal(["second 1", "first 2", "first 4", "second 5", "first 3", "second 6"], sent);
        Assert.Equal((2, 2, 1, 1), (first.UpdatesHeld, first.HeldUpdatesSent, second.UpdatesHeld, second.HeldUpdatesSent));
    }

    /// <summary>
    /// A room of two clients whose updates a fault holds back: the replicator counts each as sent when its link takes
    /// it, and it reaches its client two steps later; what is held for a client that leaves never goes, though the
    /// other's updates go on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoomSendsTheUpdatesItHeldUnlessTheirClientLeft(bool leaves)
    {
        var settings = new RoomSettings { RoundSeconds = 60, FillWithBots = false };
        MapConfig map = HandBuiltRecords.Tables.Maps[settings.MapId];
        var room = new FightRoom(1, true, settings, new FightArena(map, HandBuiltRecords.Tables.Layouts[map.SceneName]), HandBuiltRecords.Tables, new NoStore(), _faults, 3);
        FightActor client = Join(room, HandBuiltRecords.ClientId, _inner);
        Join(room, HandBuiltRecords.ClientId + 1, new HandBuiltRecords.InstantLink { MaxUpdateBody = 1018 });
        long timestamp = 1_000;
        for (int i = 0; i < 3; i++)
        {
            room.Tick(timestamp += RoomSettings.TickMilliseconds);
        }
        (int before, long sent) = (_inner.Updates.Count, room.Replicator.UpdatesSent);
        // Two ticks of delay cover just the next tick's updates, as the delay is cleared right
        // after it. If both clients stay, the following tick delivers one update directly, and the
        // one after delivers another together with the held one: 1, then 3.
        _faults.DelayMilliseconds = 2 * RoomSettings.TickMilliseconds;

        room.Tick(timestamp += RoomSettings.TickMilliseconds);
        _faults.DelayMilliseconds = 0;
        if (leaves)
        {
            room.Leave(client);
        }
        room.Tick(timestamp += RoomSettings.TickMilliseconds);
        Assert.Equal(before + (leaves ? 0 : 1), _inner.Updates.Count);
        room.Tick(timestamp += RoomSettings.TickMilliseconds);

        Assert.Equal(before + (leaves ? 0 : 3), _inner.Updates.Count);
        // A held update counts as sent at once. Two clients over three ticks make 6; if one leaves
        // after the first tick, it is 2 + 1 + 1 = 4.
        Assert.Equal((0, sent + (leaves ? 4 : 6)), (room.Replicator.UpdatesNotSent, room.Replicator.UpdatesSent));
    }

    [Fact]
    public void TheRosterPassesThroughWhateverTheFaults()
    {
        // Neither fault may touch the reliable path: the receipt, its delivery state and the size
        // limit all come from the inner link.
        _faults.Silent = true;
        _faults.DropUpdates = 5;

        DeliveryReceipt receipt = _link.SendReliable([1, 2, 3]);

        Assert.False(receipt.IsNone);
        Assert.Equal(DeliveryState.Delivered, _link.GetDeliveryState(receipt));
        Assert.Equal(_inner.MaxUpdateBody, _link.MaxUpdateBody);
    }

    /// <summary>
    /// Chooses the plan first, because the encoder writes what the plan holds. The result is copied
    /// out, so a later call cannot change an array a test still uses.
    /// </summary>
    private byte[] Encode()
    {
        _fight.Choose(slow: false);
        _encoder.Update(_fight.Client, _fight.View, _fight.Plan, _fight.Step, _fight, Timestamp);
        return _encoder.Written.ToArray();
    }

    private static FightActor Join(FightRoom room, int id, IFightLink link)
    {
        var actor = new FightActor(id, "Client " + id, link);
        actor.Loadout.Equip(HandBuiltRecords.Tables.Characters[1], HandBuiltRecords.Tables.Weapons[1], 1, 500);
        room.Join(actor);
        room.Simulation.Roster.RequestStart(actor);
        return actor;
    }

    private FaultyFightLink Wrap(string name, List<string> sent)
    {
        // Wrapped links given the same list log into it together, which makes the order of sends
        // across links visible.
        var link = new LoggingLink(name, sent);
        return _room.Wrap(new FightActor(_fight.Characters.Length + sent.Count, name, link), link);
    }

    /// <summary>A decoded value with every type named, so that two compare equal only when they would on the wire.</summary>
    private static string Format(object? value)
    {
        var text = new StringBuilder();
        Append(text, value);
        return text.ToString();
    }

    /// <summary>
    /// Writes containers recursively and puts the type before each value, so an int 5 gives "Int32
    /// 5" and a long 5 gives "Int64 5". Map entries are not sorted, so their order counts too. A
    /// null has no type name and leaves just a space.
    /// </summary>
    private static void Append(StringBuilder text, object? value)
    {
        switch (value)
        {
            case Dictionary<byte, object?> map:
                text.Append('{');
                foreach ((byte key, object? entry) in map)
                {
                    text.Append(key).Append(':');
                    Append(text, entry);
                    text.Append(',');
                }
                text.Append('}');
                break;
            case object?[] array:
                text.Append('[');
                foreach (object? element in array)
                {
                    Append(text, element);
                    text.Append(',');
                }
                text.Append(']');
                break;
            // Must come after the object array case, which would otherwise never be reached. It
            // takes arrays of value types, whose element type is named once: bytes 1 and 2 give
            // "Byte[](1 2)".
            case Array array:
                text.Append(array.GetType().Name).Append('(').AppendJoin(' ', array.Cast<object>()).Append(')');
                break;
            default:
                text.Append(value?.GetType().Name).Append(' ').Append(value);
                break;
        }
    }

    /// <summary>A link that writes down each update it is sent, by the link's name and the update's first byte.</summary>
    private sealed class LoggingLink(string name, List<string> sent) : IFightLink
    {
        public int MaxUpdateBody => 1018;

        public bool SendUpdate(ReadOnlySpan<byte> body)
        {
            sent.Add(name + " " + body[0]);
            return true;
        }

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => new(0, 1);

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
        {
        }

        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => DeliveryState.Delivered;
    }

    /// <summary>
    /// Gives the room the host its constructor asks for and discards the round results.
    /// </summary>
    private sealed class NoStore : IFightHost
    {
        public void StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results)
        {
        }
    }
}
