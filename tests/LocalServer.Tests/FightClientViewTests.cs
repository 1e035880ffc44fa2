/*
 * Checks when a FightClientView lets a client's updates name a character or an actor, using
 * hand-made roster events and a fake link in place of a running fight. Each test hands the view a
 * naming through Told or ToldAll together with a receipt, moves the link's acknowledged sequence,
 * then asks Knows or KnowsActor. Order matters: Deploy has to fill a slot before the roster that
 * should list it is told. xUnit builds a new instance for each test case, so the link, view and
 * slots start afresh.
 */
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
    /// <summary>
    /// Indexed by slot and handed whole to ToldAll, so a slot's Removed flag decides whether a
    /// roster lists it.
    /// </summary>
    private readonly FightCharacter[] _slots = new FightCharacter[FightState.MaxCharacters];

    public FightClientViewTests()
    {
        _view = new FightClientView(_link, 4, default);
        for (int i = 0; i < _slots.Length; i++)
        {
            // Starts out removed, so a roster names only the slots a test has deployed into. The
            // owner is set because Event reads it.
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

        // This receipt has sequence 2 while Acknowledged stays at 1: forgetting takes effect on
        // sending, without waiting for the client.
        _view.Told(Event(EventType.CharacterRemoved, c), _link.Send());
        Assert.False(_view.Knows(c));
        // The slot's next character is one of its own, unknown until its own deploy arrives.
        FightCharacter next = Deploy(slot: 3, id: 41);
        // Deploy rewrote the slot's object, so next and c are the same instance, now with id 41 in
        // place of 40.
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
        // Sequence 2 is still pending, so what stays known here rests on the first roster's
        // receipt, sequence 1.
        _view.ToldAll([stays, newcomer], _slots, _link.Send());

        Assert.True(_view.Knows(kept));
        Assert.True(_view.KnowsActor(1));
        Assert.False(_view.KnowsActor(2));
        Assert.False(_view.Knows(arrived) || _view.KnowsActor(3));
        // Put back so that the false below comes from the view having dropped the character, not
        // from its Removed flag.
        gone.Removed = false;
        Assert.False(_view.Knows(gone));
    }

    /// <summary>A removal sent for the slot's earlier character leaves the one deployed in the slot since.</summary>
    [Theory]
    [InlineData(40, false)]
    [InlineData(39, true)]
    public void ARemovalForgetsOnlyTheCharacterItNames(short removedId, bool stillKnown)
    {
        FightCharacter c = Deploy(slot: 3, id: 40);
        DeliveryReceipt deployed = _link.Send();
        _view.Told(Event(EventType.CharacterSpawned, c), deployed);
        _link.Acknowledged = deployed.Sequence;

        // A separate object for the same slot, so that c keeps id 40 and stays deployed. Removing
        // 39 must then leave c known, and removing 40 must not.
        var removed = new FightCharacter { Slot = 3, Id = removedId, Owner = _owner };
        _view.Told(Event(EventType.CharacterRemoved, removed), _link.Send());

        Assert.Equal(stillKnown, _view.Knows(c));
    }

    /// <summary>
    /// A whole roster sent while a deploy or a join is on its way leaves it its own receipt: the client can place
    /// them once that message arrives, not only once the roster does. One it names anew waits for the roster.
    /// </summary>
    [Fact]
    public void AWholeRosterLeavesANamingUnderWayItsOwnEarlierReceipt()
    {
        FightCharacter early = Deploy(slot: 1, id: 10), late = Deploy(slot: 2, id: 11);
        var joined = new FightActor(1, "Joined", null);
        DeliveryReceipt first = _link.Send();
        _view.Told(Event(EventType.CharacterSpawned, early), first);
        _view.Told(new FightEvent(EventType.PlayerJoinedGame, joined, null, 0), first);
        // The roster goes out as sequence 2 and is the first to name late and _owner. Were its
        // receipt to replace the earlier one, early and joined would still be unknown with only
        // sequence 1 acknowledged.
        _view.ToldAll([joined, _owner], _slots, _link.Send());

        _link.Acknowledged = first.Sequence;

        Assert.Equal((true, true), (_view.Knows(early), _view.KnowsActor(joined.ActorId)));
        Assert.Equal((false, false), (_view.Knows(late), _view.KnowsActor(_owner.ActorId)));
    }

    [Fact]
    public void AnActorIsNamedNoLongerOnceItsLeaveWent()
    {
        var actor = new FightActor(5, "Leaves", null);
        DeliveryReceipt joined = _link.Send();
        _view.Told(new FightEvent(EventType.PlayerJoinedGame, actor, null, 0), joined);
        _link.Acknowledged = joined.Sequence;
        Assert.True(_view.KnowsActor(5));

        // Left unacknowledged: a leave, like a removal, counts from its sending.
        _view.Told(new FightEvent(EventType.PlayerLeftGame, actor, null, 0), _link.Send());

        Assert.False(_view.KnowsActor(5));
    }

    /// <summary>A roster message that never went (no receipt) names nothing, whatever the link says of it.</summary>
    [Theory]
    [InlineData(DeliveryState.Pending, 1, false)]
    [InlineData(DeliveryState.Lost, 1, false)]
    [InlineData(DeliveryState.Delivered, 1, true)]
    [InlineData(DeliveryState.Delivered, 0, false)]
    public void OnlyADeliveredRosterNamesAnActor(DeliveryState state, long sequence, bool known)
    {
        var link = new FixedLink(state);
        var view = new FightClientView(link, 4, default);
        // The receipt is built by hand because the fixed link answers alike for each one. With
        // Delivered and sequence 0, only the view's own check of the sequence can keep the actor
        // unknown.
        view.Told(new FightEvent(EventType.PlayerJoinedGame, new FightActor(5, "Joined", null), null, 0), new DeliveryReceipt(0, sequence));
        FightCharacter c = Deploy(slot: 0, id: 3);
        view.Told(Event(EventType.CharacterSpawned, c), new DeliveryReceipt(0, sequence));

        Assert.Equal((known, known), (view.KnowsActor(5), view.Knows(c)));
    }

    /// <summary>
    /// Marks the slot's existing object as deployed under a new id. The view learns nothing of it
    /// until Told or ToldAll is called.
    /// </summary>
    private FightCharacter Deploy(int slot, short id)
    {
        FightCharacter c = _slots[slot];
        c.Removed = false;
        c.Id = id;
        return c;
    }

    private static FightEvent Event(byte type, FightCharacter c) => new(type, c.Owner, c, 0);

    /// <summary>
    /// Acknowledges cumulatively: with Acknowledged at 1, receipt 1 is delivered and receipt 2
    /// pending. It never reports a loss.
    /// </summary>
    private sealed class AcknowledgingLink : IFightLink
    {
        private long _sent;

        public long Acknowledged { get; set; }

        public int MaxUpdateBody => 1018;

        /// <summary>
        /// Increments before use, so the first receipt is 1 and, with Acknowledged at its initial
        /// 0, still pending.
        /// </summary>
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
