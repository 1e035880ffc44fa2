using System;
using System.Collections.Generic;
using Realtime;
using Xunit;
using EventType = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam.EventType;

namespace Karnholt.LocalServer.Tests;

/// <summary>What a client's view lets its updates name, on hand-built roster messages and acknowledgements.</summary>
public sealed class FightClientViewTests
{
    private readonly AcknowledgingLink _link = new();
    private readonly FightClientView _view;
    private readonly FightActor _owner = new(7, "Owner", null);
    private readonly FightCharacter[] _slots = new FightCharacter[FightState.MaxCharacters];

    public FightClientViewTests()
    {
        _view = new FightClientView(_link, 4, default);
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i] = new FightCharacter { Slot = i, Removed = true, Owner = _owner };
        }
    }

    [Fact]
    public void ACharacterIsNamedOnlyOnceItsDeployWasAcknowledgedAndNoLongerOnceItsRemovalWent()
    {
        FightCharacter c = Deploy(slot: 3, id: 40);
        DeliveryReceipt deployed = _link.Send();
        _view.Told(Event(EventType.CharacterSpawned, c), deployed);

        Assert.False(_view.Knows(c));
        _link.Acknowledged = deployed.Sequence;
        Assert.True(_view.Knows(c));

        _view.Told(Event(EventType.CharacterRemoved, c), _link.Send());
        Assert.False(_view.Knows(c));
        // The slot's next character is one of its own, unknown until its own deploy arrives.
        FightCharacter next = Deploy(slot: 3, id: 41);
        Assert.False(_view.Knows(next));
    }

    [Fact]
    public void AWholeRosterKeepsWhatTheClientKnewAndForgetsWhatIsGone()
    {
        FightCharacter kept = Deploy(slot: 1, id: 10), gone = Deploy(slot: 2, id: 11);
        var stays = new FightActor(1, "Stays", null);
        var leaves = new FightActor(2, "Leaves", null);
        DeliveryReceipt first = _link.Send();
        _view.ToldAll([stays, leaves], _slots, first);
        _link.Acknowledged = first.Sequence;
        Assert.True(_view.Knows(kept) && _view.Knows(gone) && _view.KnowsActor(1) && _view.KnowsActor(2));

        // A leave and a removal the client heard no events of, and a newcomer, in a roster not acknowledged yet.
        gone.Removed = true;
        var newcomer = new FightActor(3, "Newcomer", null);
        FightCharacter arrived = Deploy(slot: 4, id: 12);
        _view.ToldAll([stays, newcomer], _slots, _link.Send());

        Assert.True(_view.Knows(kept));
        Assert.True(_view.KnowsActor(1));
        Assert.False(_view.KnowsActor(2));
        Assert.False(_view.Knows(arrived) || _view.KnowsActor(3));
        gone.Removed = false;
        Assert.False(_view.Knows(gone));
    }

    [Theory]
    [InlineData(DeliveryState.Pending, false)]
    [InlineData(DeliveryState.Lost, false)]
    [InlineData(DeliveryState.Delivered, true)]
    public void OnlyADeliveredRosterNamesAnActor(DeliveryState state, bool known)
    {
        var link = new FixedLink(state);
        var view = new FightClientView(link, 4, default);
        view.Told(new FightEvent(EventType.PlayerJoinedGame, new FightActor(5, "Joined", null), null, 0), new DeliveryReceipt(0, 1));

        Assert.Equal(known, view.KnowsActor(5));
    }

    private FightCharacter Deploy(int slot, short id)
    {
        FightCharacter c = _slots[slot];
        c.Removed = false;
        c.Id = id;
        return c;
    }

    private static FightEvent Event(byte type, FightCharacter c) => new(type, c.Owner, c, 0);

    private sealed class AcknowledgingLink : IFightLink
    {
        private long _sent;

        public long Acknowledged { get; set; }

        public int MaxUpdateBody => 1018;

        public DeliveryReceipt Send() => new(0, ++_sent);

        public bool SendUpdate(ReadOnlySpan<byte> body) => true;

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => Send();

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
        {
        }

        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => receipt.Sequence <= Acknowledged ? DeliveryState.Delivered : DeliveryState.Pending;
    }

    private sealed class FixedLink(DeliveryState state) : IFightLink
    {
        public int MaxUpdateBody => 1018;

        public bool SendUpdate(ReadOnlySpan<byte> body) => true;

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => new(0, 1);

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
        {
        }

        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => state;
    }
}
