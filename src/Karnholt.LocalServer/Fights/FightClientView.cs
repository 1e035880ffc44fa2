using System;
using System.Collections.Generic;
using System.Numerics;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>
/// What one client has been told of its room and what it has acknowledged: a character's records, or an actor's
/// place in the chart, go to it only once the roster message naming them was delivered to it, and no longer once
/// their removal was sent. No time is guessed: the link's receipts say what arrived.
/// </summary>
internal sealed class FightClientView
{
    private readonly short[] _characterIds = new short[FightState.MaxCharacters];
    private readonly DeliveryReceipt[] _characterReceipts = new DeliveryReceipt[FightState.MaxCharacters];
    private readonly bool[] _characterDelivered = new bool[FightState.MaxCharacters];
    private readonly Dictionary<int, (DeliveryReceipt Receipt, bool Delivered)> _actors = new(2 * FightState.MaxCharacters);

    public FightClientView(IFightLink link, int sectors, Vector2 viewCentre)
    {
        Link = link;
        ViewSectors = new bool[sectors];
        AbandonUpdates = new byte[sectors];
        ViewCentre = viewCentre;
    }

    public IFightLink Link { get; }

    /// <summary>The client gets the whole roster with the next step, after the events it would otherwise miss.</summary>
    public bool RosterDue;

    /// <summary>Whether the client has had the whole roster since it started: only then do roster events go to it.</summary>
    public bool HasRoster;

    /// <summary>The round statistics the updates show: the ended round's once it ended, until the player deploys again.</summary>
    public readonly int[] ShownStatistics = new int[FightUpdateNetworkCode.RoundStatisticsLength];

    /// <summary>The top chart the updates show while <see cref="ShowsLastRound"/>: the ended round's last.</summary>
    public readonly int[] ShownChart = new int[FightUpdateNetworkCode.TopChartLength];
    public bool ShowsLastRound;

    /// <summary>The chart, the statistics and the idle pickups are due: they go with the first update that has room.</summary>
    public bool SlowDue;

    /// <summary>Whether the last update had to leave something out.</summary>
    public bool Filled;

    /// <summary>Updates the due chart has waited for room.</summary>
    public int SlowWaited;

    public readonly bool[] ViewSectors;

    /// <summary>Where the client's view is: its character, or where its last one was.</summary>
    public Vector2 ViewCentre;
    /// <summary>For each sector the view left, the updates that still name it; the most of them, 0 when none is named.</summary>
    public readonly byte[] AbandonUpdates;
    public int AbandonUpdatesLeft;

    /// <summary>The sector of the view's centre when its sectors were last worked out, or -1.</summary>
    public short CentreSector = -1;

    /// <summary>Updates the client was sent, and for each character slot the update that last carried it.</summary>
    public int Updates;
    public readonly int[] CharacterSentAt = new int[FightState.MaxCharacters];

    /// <summary>Where the next update starts on the changed and the idle pickups that did not all fit the last.</summary>
    public int NextChangedPickup;
    public int NextIdlePickup;

    /// <summary>Whether the client can place this character's records: its roster entry arrived and its removal was not sent.</summary>
    public bool Knows(FightCharacter c)
    {
        int slot = c.Slot;
        if (c.Removed || _characterIds[slot] != c.Id)
        {
            return false;
        }
        return _characterDelivered[slot] || (_characterDelivered[slot] = Delivered(_characterReceipts[slot]));
    }

    /// <summary>Whether the client can name this actor: its roster entry arrived and its leave was not sent.</summary>
    public bool KnowsActor(int actorId)
    {
        if (!_actors.TryGetValue(actorId, out (DeliveryReceipt Receipt, bool Delivered) naming))
        {
            return false;
        }
        if (!naming.Delivered && Delivered(naming.Receipt))
        {
            _actors[actorId] = (naming.Receipt, true);
            return true;
        }
        return naming.Delivered;
    }

    /// <summary>A roster event went to the client in the message of <paramref name="receipt"/>.</summary>
    public void Told(in FightEvent e, DeliveryReceipt receipt)
    {
        switch (e.Type)
        {
            case FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.PlayerJoinedGame:
                _actors[e.Actor.ActorId] = (receipt, false);
                break;
            case FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.PlayerLeftGame:
                _actors.Remove(e.Actor.ActorId);
                break;
            case FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterSpawned:
                Name(e.Character!.Slot, e.CharacterId, receipt);
                break;
            case FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterRemoved:
                if (_characterIds[e.Character!.Slot] == e.CharacterId)
                {
                    _characterIds[e.Character.Slot] = 0;
                }
                break;
        }
    }

    /// <summary>
    /// The whole roster went to the client in the message of <paramref name="receipt"/>: it names what is in the
    /// room, and the client forgets what is not. A naming already under way keeps its own, earlier, receipt.
    /// </summary>
    public void ToldAll(IReadOnlyList<FightActor> actors, ReadOnlySpan<FightCharacter> characters, DeliveryReceipt receipt)
    {
        foreach (FightCharacter c in characters)
        {
            if (c.Removed)
            {
                _characterIds[c.Slot] = 0;
            }
            else if (_characterIds[c.Slot] != c.Id)
            {
                Name(c.Slot, c.Id, receipt);
            }
        }
        int known = 0;
        for (int a = 0; a < actors.Count; a++)
        {
            FightActor actor = actors[a];
            known += _actors.ContainsKey(actor.ActorId) ? 1 : 0;
        }
        if (_actors.Count > known)
        {
            ForgetActorsNotIn(actors);
        }
        for (int a = 0; a < actors.Count; a++)
        {
            FightActor actor = actors[a];
            _actors.TryAdd(actor.ActorId, (receipt, false));
        }
    }

    private void ForgetActorsNotIn(IReadOnlyList<FightActor> actors)
    {
        // Seldom: only when actors left while the client heard no events.
        var gone = new List<int>();
        foreach (int id in _actors.Keys)
        {
            bool here = false;
            for (int a = 0; a < actors.Count; a++)
            {
                FightActor actor = actors[a];
                here |= actor.ActorId == id;
            }
            if (!here)
            {
                gone.Add(id);
            }
        }
        foreach (int id in gone)
        {
            _actors.Remove(id);
        }
    }

    private void Name(int slot, short id, DeliveryReceipt receipt)
    {
        _characterIds[slot] = id;
        _characterReceipts[slot] = receipt;
        _characterDelivered[slot] = false;
        // Never sent: it goes first.
        CharacterSentAt[slot] = int.MinValue / 2;
    }

    private bool Delivered(DeliveryReceipt receipt) => !receipt.IsNone && Link.GetDeliveryState(receipt) == DeliveryState.Delivered;
}
