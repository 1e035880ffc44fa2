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
    private const long Timestamp = 0x1_2345_6789;

    private readonly HandBuiltRecords _fight = new();
    private readonly FightUpdateEncoder _encoder = new();
    private readonly FightFaults _faults = new();
    private readonly HandBuiltRecords.InstantLink _inner = new() { MaxUpdateBody = 1018 };
    private readonly FaultyFightLink _link;

    public FaultyFightLinkTests()
    {
        _link = new FaultyFightLink(_inner, _faults, _encoder);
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
        Assert.Equal(written.Length, _link.SentLength);
        Assert.False(_link.HeldBack);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    public void ASpoiltUpdateHasAnIntTimestampOrAFirstCharacterRecordCutAfterItsPositionAndIsOtherwiseTheSame(int wronglyTyped, int malformed)
    {
        _faults.WronglyTypedElements = wronglyTyped;
        _faults.MalformedRecords = malformed;
        byte[] clean = Encode();
        EventData expected = WireCodec.ReadEvent(clean);
        if (wronglyTyped > 0)
        {
            expected.Parameters[FightUpdateNetworkCode.EventParam.Timestamp] = unchecked((int)Timestamp);
        }
        if (malformed > 0)
        {
            object?[] sector = (object?[])expected.Parameters[SectorsInfo]!;
            object?[] records = (object?[])((Dictionary<byte, object?>)sector[0]!)[SectorParam.Characters]!;
            records[0] = ((object?[])records[0]!)[..3];
        }

        Assert.True(_link.SendUpdate(clean));

        EventData spoilt = WireCodec.ReadEvent(_inner.Updates.Single());
        Assert.Equal(Format(expected.Parameters), Format(spoilt.Parameters));
        Assert.Equal(_inner.Updates.Single().Length, _link.SentLength);
        Assert.Equal((Math.Max(0, wronglyTyped - 1), 0), (_faults.WronglyTypedElements, _faults.MalformedRecords));
        // The next update is spoilt no more than the faults left say.
        Assert.True(_link.SendUpdate(Encode()));
        Assert.Equal(wronglyTyped > 1, WireCodec.ReadEvent(_inner.Updates[1]).Parameters[FightUpdateNetworkCode.EventParam.Timestamp] is int);
    }

    [Fact]
    public void AnUpdateWithoutACharacterRecordLeavesTheMalformedRecordsToCome()
    {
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
            Assert.False(_link.SendUpdate(clean));
            Assert.False(_link.HeldBack);
        }
        Assert.Empty(_inner.Updates);
        Assert.True(_link.SendUpdate(clean));
        Assert.Equal(clean, _inner.Updates.Single());
    }

    [Fact]
    public void ASilentLinkSendsNothingAndDropsNoneOfTheUpdatesToDrop()
    {
        _faults.Silent = true;
        _faults.DropUpdates = 1;

        Assert.False(_link.SendUpdate(Encode()));

        Assert.Empty(_inner.Updates);
        Assert.False(_link.HeldBack);
        Assert.Equal(1, _faults.DropUpdates);
    }

    [Fact]
    public void AHeldBackUpdateGoesAsItWasOnceItsTimeHasComeAndNotBefore()
    {
        _faults.DelayMilliseconds = 100;
        var sent = new List<int>();
        _link.Advance(1_000, sent.Add);
        byte[] clean = Encode();

        Assert.False(_link.SendUpdate(clean));
        Assert.True(_link.HeldBack);
        clean.AsSpan().Clear();
        Encode();
        _link.Advance(1_099, sent.Add);
        Assert.Empty(_inner.Updates);

        _link.Advance(1_100, sent.Add);
        Assert.Equal(Encode(), _inner.Updates.Single());
        Assert.Equal([_inner.Updates[0].Length], sent);
        _link.Advance(2_000, sent.Add);
        Assert.Single(_inner.Updates);
    }

    [Fact]
    public void TheRosterPassesThroughWhateverTheFaults()
    {
        _faults.Silent = true;
        _faults.DropUpdates = 5;

        DeliveryReceipt receipt = _link.SendReliable([1, 2, 3]);

        Assert.False(receipt.IsNone);
        Assert.Equal(DeliveryState.Delivered, _link.GetDeliveryState(receipt));
        Assert.Equal(_inner.MaxUpdateBody, _link.MaxUpdateBody);
    }

    private byte[] Encode()
    {
        _fight.Choose(slow: false);
        _encoder.Update(_fight.Client, _fight.View, _fight.Plan, _fight.Step, _fight, Timestamp);
        return _encoder.Written.ToArray();
    }

    /// <summary>A decoded value with every type named, so that two compare equal only when they would on the wire.</summary>
    private static string Format(object? value)
    {
        var text = new StringBuilder();
        Append(text, value);
        return text.ToString();
    }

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
            case Array array:
                text.Append(array.GetType().Name).Append('(').AppendJoin(' ', array.Cast<object>()).Append(')');
                break;
            default:
                text.Append(value?.GetType().Name).Append(' ').Append(value);
                break;
        }
    }
}
