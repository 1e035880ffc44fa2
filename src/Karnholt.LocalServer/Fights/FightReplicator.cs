using System;
using System.Collections.Generic;
using System.Numerics;
using Karnholt.Server;
using Realtime;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer;

/// <summary>
/// What the clients hear, read from the room after its step. Every step each client gets one fight update,
/// unreliably on the room channel: the characters, the projectiles, the pickups of the sectors around its view, the
/// sectors it left, its hits, the top chart and its round statistics. The roster travels reliably beside it, so no
/// join, kill or leave is lost with an update: a client gets the whole roster when it deploys, and each step's
/// roster events after. A character's records, and an actor's place in the chart, go to a client only once it has
/// acknowledged the roster message naming them (<see cref="FightClientView"/>). An update is filled by relevance
/// within one datagram: the client's own character, the nearest, then the rest in turn over the next updates.
/// </summary>
internal sealed class FightReplicator
{
    /// <summary>Sectors each way around a client's view centre whose pickups its updates carry.</summary>
    public const int ViewSectors = 4;

    /// <summary>Updates that name a sector the client's view left, so one lost update does not keep its pickups.</summary>
    public const int AbandonRepeats = 3;

    /// <summary>Idle pickups, the top chart and the statistics go every this many steps; changes go at once.</summary>
    public const int SlowEvery = 5;

    /// <summary>Characters nearest the client's view that go right after its own, before the rest take turns.</summary>
    public const int NearestCharacters = 8;

    /// <summary>Updates without a character after which it goes before anything but the client's own.</summary>
    public const int UrgentUpdates = ClientKeepsUpdates - 2;

    /// <summary>The client drops a character from its world when this many updates came without it.</summary>
    private const int ClientKeepsUpdates = 5;

    // Bytes of the records as the writer writes them: an object[] of tagged values.
    private const int CharacterBytes = 2 + 3 + 5 + 5 + 3 + 3 + 5 + 3 + 2 + 2 + 3 + 3;
    private const int DeadMoveBytes = 8;
    private const int ProjectileBytes = 2 + 3 + 2 + 2 + 5 + 5 + 3 + 3 + 5;
    private const int PickupBytes = 2 + 3 + 3 + 5 + 5 + 2 + 3;

    // A sector's map with its id, and each kind's key and array start.
    private const int SectorBytes = 2 + 1 + 3;
    private const int KindBytes = 1 + 3;

    private const int Characters = 0;
    private const int Projectiles = 1;
    private const int Pickups = 2;

    private readonly FightSimulation _simulation;
    private readonly FightRoom _owner;
    private readonly FightFaults _faults;
    private readonly FightArena _arena;
    private readonly FightUpdateWriter _writer = new();
    private readonly int[][] _sectorCounts;
    private readonly short[] _usedSectors;
    private readonly short[] _abandoned;
    private readonly short[] _characterSectors = new short[FightSimulation.MaxCharacters];
    private readonly short[] _projectileSectors = new short[FightSimulation.MaxProjectiles];
    private readonly bool[] _sendCharacter = new bool[FightSimulation.MaxCharacters];
    private readonly bool[] _sendProjectile = new bool[FightSimulation.MaxProjectiles];
    private readonly bool[] _sendPickup;
    private readonly bool[][] _send;

    // For each kind, the first record taken into each sector and the next after each record, or -1.
    private readonly int[][] _first;
    private readonly int[][] _next;
    private readonly float[] _distances = new float[NearestCharacters];
    private readonly int[] _nearest = new int[NearestCharacters];

    // What every client's update reads of the pickups and projectiles, gathered once a step: the active ones in slot
    // order, and a pickup's sector and whether it changed, so the per-client passes visit no inactive slot or object.
    private readonly int[] _activePickups;
    private readonly short[] _pickupSectors;
    private readonly bool[] _pickupChanged;
    private readonly int[] _activeProjectiles = new int[FightSimulation.MaxProjectiles];
    private int _activePickupCount;
    private int _activeProjectileCount;
    private readonly int[] _chart = new int[FightUpdateNetworkCode.TopChartLength];
    private readonly int[] _statistics = new int[FightUpdateNetworkCode.RoundStatisticsLength];
    private readonly List<(long Due, FightActor Actor, byte[] Body)> _delayed = [];
    private readonly int[] _order = new int[FightSimulation.MaxCharacters];
    private int _orderCount;
    private int _abandonedCount;
    private bool _leftOut;
    private int _used;
    private int _bytes;
    private int _budget;

    public FightReplicator(FightSimulation simulation, FightFaults faults, FightRoom owner)
    {
        _simulation = simulation;
        _owner = owner;
        _faults = faults;
        _arena = simulation.Arena;
        _sectorCounts = [new int[_arena.SectorCount], new int[_arena.SectorCount], new int[_arena.SectorCount]];
        _usedSectors = new short[_arena.SectorCount];
        _abandoned = new short[_arena.SectorCount];
        _sendPickup = new bool[simulation.Pickups.Length];
        _activePickups = new int[simulation.Pickups.Length];
        _pickupSectors = new short[simulation.Pickups.Length];
        _pickupChanged = new bool[simulation.Pickups.Length];
        _send = [_sendCharacter, _sendProjectile, _sendPickup];
        _first = [new int[_arena.SectorCount], new int[_arena.SectorCount], new int[_arena.SectorCount]];
        foreach (int[] first in _first)
        {
            Array.Fill(first, -1);
        }
        _next = [new int[_sendCharacter.Length], new int[_sendProjectile.Length], new int[_sendPickup.Length]];
    }

    /// <summary>Updates that did not go: dropped by a fault, or refused by the link.</summary>
    public long UpdatesNotSent { get; private set; }

    /// <summary>Updates sent, and their bytes.</summary>
    public long UpdatesSent { get; private set; }

    public long UpdateBytes { get; private set; }

    /// <summary>Updates that carried less than all there was, by relevance.</summary>
    public long UpdatesFilled { get; private set; }

    /// <summary>The largest update body sent so far.</summary>
    public int LargestUpdate { get; private set; }

    /// <summary>The round ended: each client's updates show its chart and statistics until it deploys again.</summary>
    public void RoundEnded()
    {
        for (int a = 0; a < _simulation.Actors.Count; a++)
        {
            FightActor actor = _simulation.Actors[a];
            if (actor.View is not { } view)
            {
                continue;
            }
            actor.Round.EndedStatistics.CopyTo(view.ShownStatistics, 0);
            WriteChart(_simulation.EndedStanding, view, actor.ActorId, actor.Round.EndedPoints, actor.Round.EndedStatistics[1], actor.Round.EndedStatistics[0]);
            _chart.CopyTo(view.ShownChart, 0);
            view.ShowsLastRound = true;
        }
    }

    /// <summary>Sends the step's roster events and the whole roster where it is due, then each client's update.</summary>
    public void Send(long timestamp)
    {
        ReadOnlySpan<FightEvent> events = _simulation.Events;
        int roster = 0;
        // From the last: a deploy before the round's end in the same step is one of the round that ended.
        bool endAhead = false;
        for (int i = events.Length - 1; i >= 0; i--)
        {
            FightEvent e = events[i];
            roster += e.IsRoster ? 1 : 0;
            endAhead |= e.Type == FightEvent.RoundEnded;
            // A client's own deploy brings it the whole roster; its updates show the new round from then.
            if (e.Type == FightInfoParam.EventType.CharacterSpawned && e.Actor.View is { } deployed)
            {
                deployed.RosterDue = true;
                deployed.ShowsLastRound &= endAhead;
            }
        }
        IReadOnlyList<FightActor> actors = _simulation.Actors;
        if (roster > 0)
        {
            WriteEvents(timestamp, events);
            for (int a = 0; a < actors.Count; a++)
            {
                FightActor actor = actors[a];
                if (actor.View is { HasRoster: true, RosterDue: false } view)
                {
                    DeliveryReceipt receipt = view.Link.SendReliable(_writer.Written);
                    foreach (FightEvent e in events)
                    {
                        view.Told(e, receipt);
                    }
                }
            }
        }
        for (int a = 0; a < actors.Count; a++)
        {
            FightActor actor = actors[a];
            if (actor.View is { RosterDue: true } view)
            {
                view.RosterDue = false;
                view.HasRoster = true;
                WriteRoster(timestamp);
                view.ToldAll(actors, _simulation.Characters, view.Link.SendReliable(_writer.Written));
            }
        }
        SendDelayed(timestamp);
        ReadOnlySpan<FightCharacter> characters = _simulation.Characters;
        for (int i = 0; i < characters.Length; i++)
        {
            _characterSectors[i] = characters[i].Removed ? (short)-1 : _arena.SectorOf(characters[i].Position);
        }
        ReadOnlySpan<FightProjectile> projectiles = _simulation.Projectiles;
        _activeProjectileCount = 0;
        for (int i = 0; i < projectiles.Length; i++)
        {
            bool active = projectiles[i].Active;
            _projectileSectors[i] = active ? _arena.SectorOf(projectiles[i].Position) : (short)-1;
            if (active)
            {
                _activeProjectiles[_activeProjectileCount++] = i;
            }
        }
        ReadOnlySpan<FightPickup> pickups = _simulation.Pickups;
        _activePickupCount = 0;
        for (int i = 0; i < pickups.Length; i++)
        {
            FightPickup pickup = pickups[i];
            if (pickup.Active)
            {
                _activePickups[_activePickupCount++] = i;
                _pickupSectors[i] = pickup.Sector;
                _pickupChanged[i] = pickup.Status != SectorParam.StaticEntityParam.StatusFlags.Idle;
            }
        }
        bool slow = _simulation.TickCount % SlowEvery == 0;
        for (int a = 0; a < actors.Count; a++)
        {
            FightActor actor = actors[a];
            if (actor.View is { HasRoster: true } view)
            {
                SendUpdate(actor, view, timestamp, slow);
            }
        }
    }

    private void SendUpdate(FightActor actor, FightClientView view, long timestamp, bool slow)
    {
        MoveView(actor, view);
        view.SlowDue |= slow;
        FightFaults faults = _faults;
        bool chart = Select(actor, view, view.SlowDue && view.KnowsActor(actor.ActorId));
        WriteUpdate(actor, view, timestamp, chart);
        view.Updates++;
        for (int i = 0; i < _sendCharacter.Length; i++)
        {
            if (_sendCharacter[i])
            {
                view.CharacterSentAt[i] = view.Updates;
            }
        }
        if (chart)
        {
            view.SlowDue = false;
            view.SlowWaited = 0;
        }
        else if (view.SlowDue)
        {
            view.SlowWaited++;
        }
        if (view.AbandonUpdatesLeft > 0)
        {
            view.AbandonUpdatesLeft--;
            for (int s = 0; s < view.AbandonUpdates.Length; s++)
            {
                if (view.AbandonUpdates[s] > 0)
                {
                    view.AbandonUpdates[s]--;
                }
            }
        }
        IFightLink link = view.Link;
        if (_writer.Length > link.MaxUpdateBody || faults.Silent)
        {
            UpdatesNotSent++;
            return;
        }
        if (faults.DropUpdates > 0)
        {
            faults.DropUpdates--;
            UpdatesNotSent++;
            return;
        }
        if (faults.DelayMilliseconds > 0)
        {
            _delayed.Add((timestamp + faults.DelayMilliseconds, actor, _writer.Written.ToArray()));
            return;
        }
        if (!link.SendUpdate(_writer.Written))
        {
            UpdatesNotSent++;
            return;
        }
        Sent(_writer.Length);
    }

    private void Sent(int length)
    {
        UpdatesSent++;
        UpdateBytes += length;
        LargestUpdate = Math.Max(LargestUpdate, length);
    }

    /// <summary>Updates a fault held back, each once its time has come, to a client still in the room.</summary>
    private void SendDelayed(long timestamp)
    {
        for (int i = 0; i < _delayed.Count; i++)
        {
            (long due, FightActor actor, byte[] body) = _delayed[i];
            if (due > timestamp)
            {
                continue;
            }
            _delayed.RemoveAt(i--);
            if (actor.Room == _owner && actor.View!.Link.SendUpdate(body))
            {
                Sent(body.Length);
            }
        }
    }

    /// <summary>The sectors around the client's view: those it leaves are named as abandoned for a few updates.</summary>
    private void MoveView(FightActor actor, FightClientView view)
    {
        Vector2 centre = actor.Fighter.Character?.Position ?? view.ViewCentre;
        view.ViewCentre = centre;
        int cx = _arena.SectorIndexX(centre.X), cy = _arena.SectorIndexY(centre.Y);
        short sector = _arena.SectorAt(cx, cy);
        if (sector == view.CentreSector)
        {
            return;
        }
        view.CentreSector = sector;
        for (int ix = 0; ix < _arena.SectorsX; ix++)
        {
            for (int iy = 0; iy < _arena.SectorsY; iy++)
            {
                short s = _arena.SectorAt(ix, iy);
                bool inView = Math.Abs(ix - cx) <= ViewSectors && Math.Abs(iy - cy) <= ViewSectors;
                if (view.ViewSectors[s] && !inView)
                {
                    view.AbandonUpdates[s] = AbandonRepeats;
                    view.AbandonUpdatesLeft = AbandonRepeats;
                }
                else if (inView)
                {
                    view.AbandonUpdates[s] = 0;
                }
                view.ViewSectors[s] = inView;
            }
        }
    }

    /// <summary>
    /// Chooses what the client's update carries: everything when it fits one datagram, otherwise by relevance: its
    /// own character, the nearest characters, most of what is left for the other characters standing, the
    /// projectiles, then the characters still left, bodies among them, and the changed pickups in turn, each kind
    /// going on next time where it stopped, the chart when due (first, once it has waited a whole turn), and idle
    /// pickups last.
    /// Returns whether the chart and the statistics go.
    /// </summary>
    private bool Select(FightActor actor, FightClientView view, bool slowDue)
    {
        int abandoned = 0;
        for (int s = 0; view.AbandonUpdatesLeft > 0 && s < view.AbandonUpdates.Length; s++)
        {
            if (view.AbandonUpdates[s] > 0)
            {
                _abandoned[abandoned++] = (short)s;
            }
        }
        _abandonedCount = abandoned;
        int fixedBytes = 1 + 1 + 1 + 9 + 1 + 3 + (abandoned > 0 ? 1 + 3 + (2 * abandoned) : 0) + (actor.Fighter.HitCount > 0 ? 1 + 3 + (2 * actor.Fighter.HitCount) : 0);
        int slowBytes = 1 + 2 + (4 * _chart.Length) + 1 + 2 + (4 * _statistics.Length);
        int max = view.Link.MaxUpdateBody;
        // After an update that had to be filled the next one most likely must be too: counting it all first is spared.
        if (!view.Filled)
        {
            _budget = int.MaxValue;
            Clear();
            TakeAll(view, slowDue);
            if (fixedBytes + _bytes + (slowDue ? slowBytes : 0) <= max)
            {
                return slowDue;
            }
        }
        UpdatesFilled++;
        _leftOut = false;
        Clear();
        _budget = max - fixedBytes;
        ReadOnlySpan<FightCharacter> characters = _simulation.Characters;
        if (actor.Fighter.Character is { } own && view.Knows(own))
        {
            TakeCharacter(own);
        }
        OrderByStaleness(view, characters);
        // A character the client has not heard of for a while goes before it would drop out of the client's world.
        for (int k = 0; k < _orderCount && view.Updates - view.CharacterSentAt[_order[k]] >= UrgentUpdates; k++)
        {
            TakeCharacter(characters[_order[k]]);
        }
        // The chart waits for an update with room for it, but not past its next turn.
        bool chart = slowDue && view.SlowWaited >= SlowEvery && Fits(slowBytes);
        if (chart)
        {
            _budget -= slowBytes;
        }
        TakeNearest(view, characters);
        // The other characters standing may have most of what is left first: a client misses a character more
        // than a projectile's flight or a pickup's change, which lasts several updates.
        int budget = _budget;
        _budget = _bytes + ((budget - _bytes) * 3 / 4);
        TakeInTurn(view, characters, pickups: false, bodies: false);
        _budget = budget;
        // What did not fit that share has its turn again below.
        _leftOut = false;
        TakeProjectiles();
        TakeInTurn(view, characters, pickups: true, bodies: true);
        if (slowDue && !chart && Fits(slowBytes))
        {
            chart = true;
            _budget -= slowBytes;
        }
        _leftOut |= slowDue && !chart;
        if (chart)
        {
            view.NextIdlePickup = TakeIdlePickups(view, view.NextIdlePickup);
        }
        view.Filled = _leftOut;
        return chart;
    }

    /// <summary>Everything the client can place, counted with no limit.</summary>
    private void TakeAll(FightClientView view, bool idlePickups)
    {
        foreach (FightCharacter c in _simulation.Characters)
        {
            if (view.Knows(c))
            {
                TakeCharacter(c);
            }
        }
        TakeProjectiles();
        for (int k = 0; k < _activePickupCount; k++)
        {
            int i = _activePickups[k];
            if (view.ViewSectors[_pickupSectors[i]] && (idlePickups || _pickupChanged[i]))
            {
                Take(Pickups, _pickupSectors[i], PickupBytes, i);
            }
        }
    }

    private void TakeProjectiles()
    {
        for (int k = 0; k < _activeProjectileCount; k++)
        {
            int i = _activeProjectiles[k];
            Take(Projectiles, _projectileSectors[i], ProjectileBytes, i);
        }
    }

    /// <summary>The slots of the characters the client knows, those it heard of least lately first.</summary>
    private void OrderByStaleness(FightClientView view, ReadOnlySpan<FightCharacter> characters)
    {
        _orderCount = 0;
        for (int i = 0; i < characters.Length; i++)
        {
            if (!view.Knows(characters[i]))
            {
                continue;
            }
            int sentAt = view.CharacterSentAt[i];
            int k = _orderCount++;
            while (k > 0 && view.CharacterSentAt[_order[k - 1]] > sentAt)
            {
                _order[k] = _order[k - 1];
                k--;
            }
            _order[k] = i;
        }
    }

    /// <summary>The known characters standing nearest the view's centre, nearest first, as many as <see cref="NearestCharacters"/>.</summary>
    private void TakeNearest(FightClientView view, ReadOnlySpan<FightCharacter> characters)
    {
        // One pass keeping the nearest so far in order; of equal distances the earlier slot stays first.
        int found = 0;
        for (int i = 0; i < characters.Length; i++)
        {
            FightCharacter c = characters[i];
            if (_sendCharacter[i] || Lying(c) || !view.Knows(c))
            {
                continue;
            }
            float distance = Vector2.DistanceSquared(c.Position, view.ViewCentre);
            if (found == NearestCharacters && distance >= _distances[found - 1])
            {
                continue;
            }
            int k = found < NearestCharacters ? found++ : found - 1;
            for (; k > 0 && _distances[k - 1] > distance; k--)
            {
                _distances[k] = _distances[k - 1];
                _nearest[k] = _nearest[k - 1];
            }
            _distances[k] = distance;
            _nearest[k] = i;
        }
        for (int n = 0; n < found; n++)
        {
            TakeCharacter(characters[_nearest[n]]);
        }
    }

    /// <summary>
    /// The other characters, those heard of least lately first (with <paramref name="bodies"/> the bodies lying
    /// too), and with <paramref name="pickups"/> the changed pickups in turn with them from where the last update
    /// stopped, one of each while both fit, so that neither starves the other and every record comes round.
    /// </summary>
    private void TakeInTurn(FightClientView view, ReadOnlySpan<FightCharacter> characters, bool pickups, bool bodies)
    {
        int active = _activePickupCount;
        int start = pickups && active > 0 ? FirstActivePickupFrom(view.NextChangedPickup) : 0;
        int c = 0, p = 0;
        bool charactersFull = false, pickupsFull = !pickups;
        while (!(charactersFull && pickupsFull))
        {
            for (; !charactersFull && c < _orderCount; c++)
            {
                FightCharacter character = characters[_order[c]];
                if (_sendCharacter[character.Slot] || (!bodies && Lying(character)))
                {
                    continue;
                }
                charactersFull = !TakeCharacter(character);
                c++;
                break;
            }
            charactersFull |= c >= _orderCount;
            for (; !pickupsFull && p < active; p++)
            {
                int i = _activePickups[(start + p) % active];
                if (_sendPickup[i] || !InView(view, i, changed: true))
                {
                    continue;
                }
                if (!Take(Pickups, _pickupSectors[i], PickupBytes, i))
                {
                    view.NextChangedPickup = i;
                    pickupsFull = true;
                }
                p++;
                break;
            }
            pickupsFull |= p >= active;
        }
    }

    /// <summary>Whether an active pickup is in the view's sectors and changed, or idle.</summary>
    private bool InView(FightClientView view, int pickup, bool changed) =>
        view.ViewSectors[_pickupSectors[pickup]] && _pickupChanged[pickup] == changed;

    /// <summary>The place in the active pickups of the first whose slot is <paramref name="slot"/> or after it, round to the first.</summary>
    private int FirstActivePickupFrom(int slot)
    {
        int k = _activePickups.AsSpan(0, _activePickupCount).BinarySearch(slot);
        k = k >= 0 ? k : ~k;
        return k < _activePickupCount ? k : 0;
    }

    /// <summary>Idle pickups in view from <paramref name="from"/> on, in turn, as room allows; returns where the next update starts.</summary>
    private int TakeIdlePickups(FightClientView view, int from)
    {
        int active = _activePickupCount;
        int start = active > 0 ? FirstActivePickupFrom(from) : 0;
        for (int k = 0; k < active; k++)
        {
            int i = _activePickups[(start + k) % active];
            if (_sendPickup[i] || !InView(view, i, changed: false))
            {
                continue;
            }
            if (!Take(Pickups, _pickupSectors[i], PickupBytes, i))
            {
                return i;
            }
        }
        return from;
    }

    private bool TakeCharacter(FightCharacter c) =>
        Take(Characters, _characterSectors[c.Slot], CharacterBytes + (JustDied(c) ? DeadMoveBytes : 0), c.Slot);

    /// <summary>Takes one record into its sector when the budget has room for it and what it adds to its sector.</summary>
    private bool Take(int kind, short sector, int bytes, int index)
    {
        bool[] sent = _send[kind];
        if (sent[index])
        {
            return true;
        }
        int[] counts = _sectorCounts[kind];
        bool newSector = _sectorCounts[Characters][sector] == 0 && _sectorCounts[Projectiles][sector] == 0 && _sectorCounts[Pickups][sector] == 0;
        int cost = bytes + (newSector ? SectorBytes : 0) + (counts[sector] == 0 ? KindBytes : 0);
        if (!Fits(cost))
        {
            _leftOut = true;
            return false;
        }
        if (newSector)
        {
            _usedSectors[_used++] = sector;
        }
        counts[sector]++;
        _bytes += cost;
        sent[index] = true;
        // Each sector's records of a kind in a list of their own, so that writing a sector visits only them.
        _next[kind][index] = _first[kind][sector];
        _first[kind][sector] = index;
        return true;
    }

    private bool Fits(int bytes) => _bytes + bytes <= _budget;

    private void Clear()
    {
        for (int i = 0; i < _used; i++)
        {
            short s = _usedSectors[i];
            _sectorCounts[Characters][s] = _sectorCounts[Projectiles][s] = _sectorCounts[Pickups][s] = 0;
            _first[Characters][s] = _first[Projectiles][s] = _first[Pickups][s] = -1;
        }
        _used = 0;
        _bytes = 0;
        Array.Clear(_sendCharacter);
        Array.Clear(_sendProjectile);
        Array.Clear(_sendPickup);
    }

    private bool JustDied(FightCharacter c) => c.Dead && c.DiedTick == _simulation.TickCount;

    /// <summary>A body lying since an earlier step: it changes no more, so it goes after those that do.</summary>
    private bool Lying(FightCharacter c) => c.Dead && c.DiedTick != _simulation.TickCount;

    private void WriteUpdate(FightActor actor, FightClientView view, long timestamp, bool slow)
    {
        FightFaults faults = _faults;
        int abandoned = _abandonedCount;
        bool wrongType = faults.WronglyTypedElements > 0;
        bool malformed = faults.MalformedRecords > 0;
        int parameters = 2 + (abandoned > 0 ? 1 : 0) + (actor.Fighter.HitCount > 0 ? 1 : 0) + (slow ? 2 : 0);
        _writer.Begin(EventOperationCode.FightUpdate, parameters);
        _writer.Key(Timestamp);
        if (wrongType)
        {
            faults.WronglyTypedElements--;
            _writer.IntValue((int)timestamp);
        }
        else
        {
            _writer.LongValue(timestamp);
        }
        if (abandoned > 0)
        {
            _writer.Key(AbandonedSectors);
            _writer.ShortArrayValue(_abandoned.AsSpan(0, abandoned));
        }
        ReadOnlySpan<FightCharacter> characters = _simulation.Characters;
        ReadOnlySpan<FightProjectile> projectiles = _simulation.Projectiles;
        ReadOnlySpan<FightPickup> pickups = _simulation.Pickups;
        _writer.Key(SectorsInfo);
        _writer.ObjectArrayStart(_used);
        for (int u = 0; u < _used; u++)
        {
            short s = _usedSectors[u];
            int characterCount = _sectorCounts[Characters][s], projectileCount = _sectorCounts[Projectiles][s], pickupCount = _sectorCounts[Pickups][s];
            _writer.MapStart(1 + (characterCount > 0 ? 1 : 0) + (projectileCount > 0 ? 1 : 0) + (pickupCount > 0 ? 1 : 0));
            _writer.Key(SectorParam.SectorId);
            _writer.ShortValue(s);
            if (characterCount > 0)
            {
                _writer.Key(SectorParam.Characters);
                _writer.ObjectArrayStart(characterCount);
                for (int i = _first[Characters][s]; i >= 0; i = _next[Characters][i])
                {
                    WriteCharacter(characters[i], malformed);
                    malformed = false;
                }
            }
            if (projectileCount > 0)
            {
                _writer.Key(SectorParam.Projectiles);
                _writer.ObjectArrayStart(projectileCount);
                for (int i = _first[Projectiles][s]; i >= 0; i = _next[Projectiles][i])
                {
                    WriteProjectile(projectiles[i]);
                }
            }
            if (pickupCount > 0)
            {
                _writer.Key(SectorParam.StaticEntities);
                _writer.ObjectArrayStart(pickupCount);
                for (int i = _first[Pickups][s]; i >= 0; i = _next[Pickups][i])
                {
                    WritePickup(pickups[i]);
                }
            }
        }
        if (faults.MalformedRecords > 0 && !malformed)
        {
            faults.MalformedRecords--;
        }
        if (actor.Fighter.HitCount > 0)
        {
            _writer.Key(DamageInfo);
            _writer.ShortArrayValue(actor.Fighter.Hits.AsSpan(0, actor.Fighter.HitCount));
        }
        if (slow)
        {
            // Until the client deploys again it sees how the round it saw end ended.
            if (view.ShowsLastRound)
            {
                view.ShownChart.CopyTo(_chart, 0);
                view.ShownStatistics.CopyTo(_statistics, 0);
                ForgetUnknown(view, _chart);
            }
            else
            {
                WriteChart(_simulation.Standing, view, actor.ActorId, actor.Round.Points, actor.Round.Kills, actor.Round.Place);
                actor.Round.WriteStatistics(_statistics);
            }
            _writer.Key(TopChartInfo);
            _writer.IntArrayValue(_chart);
            _writer.Key(RoundStatistics);
            _writer.IntArrayValue(_statistics);
        }
    }

    private void WriteCharacter(FightCharacter c, bool malformed)
    {
        bool justDied = JustDied(c);
        // A malformed record stops after its position.
        _writer.ObjectArrayStart(malformed ? 3 : SectorParam.CharacterParam.ParamsAmount);
        _writer.ShortValue(c.Id);
        _writer.FloatValue(c.Position.X);
        _writer.FloatValue(c.Position.Y);
        if (malformed)
        {
            return;
        }
        _writer.ShortValue(NetworkConfig.RotationShortConverter.ToShort(FightSimulation.Normalize(c.Rotation)));
        _writer.ShortValue(NetworkConfig.RotationShortConverter.ToShort(FightSimulation.Normalize(c.WeaponRotation)));
        _writer.IntValue(Status(c, justDied));
        _writer.ShortValue((short)Math.Clamp(c.Health, 0, short.MaxValue));
        _writer.ByteValue((byte)c.Level);
        if (justDied)
        {
            _writer.FloatValue(c.DeathVector.X);
            _writer.FloatValue(c.DeathVector.Y);
        }
        else
        {
            _writer.NullValue();
            _writer.NullValue();
        }
        _writer.ShortValue(c.Owner.Loadout.Rating);
        _writer.ShortValue((short)Math.Clamp(MathF.Round(c.Stamina), 0, short.MaxValue));
    }

    private int Status(FightCharacter c, bool justDied)
    {
        int status = SectorParam.CharacterParam.StatusFlags.Default;
        if (c.Dead)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsDead;
            if (justDied)
            {
                status |= SectorParam.CharacterParam.StatusFlags.JustDied;
            }
            if (_simulation.TickCount - c.DiedTick >= FightSimulation.BodyTicks)
            {
                status |= SectorParam.CharacterParam.StatusFlags.NeedRemoveBody;
            }
            return status;
        }
        if (c.SwingStarted)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsWeaponAttacking;
        }
        if (c.SwingSeconds > c.Owner.Loadout.DeactivationTime)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsWeaponActivated;
            if (c.SwingSide < 0)
            {
                status |= SectorParam.CharacterParam.StatusFlags.IsAttakingToLeft;
            }
        }
        CharacterConfig.CharacterLevel level = c.Owner.Loadout.CharacterConfig.GetCharacterLevel(c.Level);
        if (level.HealthDecreasePeriod > 0f && level.HealthDecreasePeriod < 1e30f)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsDecreasedHealthByTimer;
        }
        if (c.Deploying)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsDeploying;
        }
        if (c.SmileSeconds > 0f && c.Smile is >= 1 and <= InputNetworkCode.SmilesAmount)
        {
            status |= SectorParam.CharacterParam.StatusFlags.ShowSmile1 << (c.Smile - 1);
        }
        return status;
    }

    private void WriteProjectile(FightProjectile p)
    {
        byte status = SectorParam.ProjectileParam.StatusFlags.Default;
        if (p.JustCreated)
        {
            status |= SectorParam.ProjectileParam.StatusFlags.JustCreated;
        }
        if (p.DeathUpdatesLeft > 0)
        {
            status |= SectorParam.ProjectileParam.StatusFlags.JustDied;
        }
        _writer.ObjectArrayStart(SectorParam.ProjectileParam.ParamsAmount);
        _writer.ShortValue(p.Id);
        _writer.ByteValue((byte)p.Config.ConfigId);
        _writer.ByteValue(status);
        _writer.FloatValue(p.Position.X);
        _writer.FloatValue(p.Position.Y);
        _writer.ShortValue(Velocity(p.Velocity.X));
        _writer.ShortValue(Velocity(p.Velocity.Y));
        _writer.IntValue(p.Owner.ActorId);
    }

    /// <summary>A velocity component for the client: it decodes the quantised value and takes 0.8 of it in client units a second.</summary>
    private static short Velocity(float serverUnitsPerSecond) =>
        NetworkConfig.VelocityConverter.ToShort(Math.Clamp(serverUnitsPerSecond / (0.8f / ClientConfig.ServerToClientPositionModifier), -2000f, 2000f));

    private void WritePickup(FightPickup pickup)
    {
        _writer.ObjectArrayStart(SectorParam.StaticEntityParam.ParamsAmount);
        _writer.ShortValue(pickup.Id);
        _writer.ShortValue(pickup.Config.ConfigId);
        _writer.FloatValue(pickup.Position.X);
        _writer.FloatValue(pickup.Position.Y);
        _writer.ByteValue(pickup.Status);
        _writer.ShortValue(pickup.InteractingCharacter);
    }

    /// <summary>
    /// Five (actor id, points, kills) triples, -1 where a place is empty; then the client's own triple and place. An
    /// actor the client has not acknowledged the roster entry of is left out, as the client could not name it.
    /// </summary>
    private void WriteChart(ReadOnlySpan<(int ActorId, int Points, int Kills)> standing, FightClientView view, int ownId, int ownPoints, int ownKills, int ownPlace)
    {
        int ranked = 0;
        for (int place = 0; place < GameConfig.TopChartSendPlacesAmount; place++)
        {
            while (ranked < standing.Length && !view.KnowsActor(standing[ranked].ActorId))
            {
                ranked++;
            }
            if (ranked < standing.Length)
            {
                (int id, int points, int kills) = standing[ranked++];
                _chart[3 * place] = id;
                _chart[(3 * place) + 1] = points;
                _chart[(3 * place) + 2] = kills;
            }
            else
            {
                _chart[3 * place] = _chart[(3 * place) + 1] = _chart[(3 * place) + 2] = -1;
            }
        }
        int own = 3 * GameConfig.TopChartSendPlacesAmount;
        _chart[own] = ownId;
        _chart[own + 1] = ownPoints;
        _chart[own + 2] = ownKills;
        _chart[own + 3] = ownPlace;
    }

    /// <summary>Empties the places of an ended round's chart whose actors the client no longer knows: they left since.</summary>
    private static void ForgetUnknown(FightClientView view, int[] chart)
    {
        for (int place = 0; place < GameConfig.TopChartSendPlacesAmount; place++)
        {
            int id = chart[3 * place];
            if (id != -1 && !view.KnowsActor(id))
            {
                chart[3 * place] = chart[(3 * place) + 1] = chart[(3 * place) + 2] = -1;
            }
        }
    }

    /// <summary>A roster update: no sectors, the step's events.</summary>
    private void WriteEvents(long timestamp, ReadOnlySpan<FightEvent> events)
    {
        int elements = 0;
        foreach (FightEvent e in events)
        {
            elements += e.IsRoster ? EventElements(e) : 0;
        }
        _writer.Begin(EventOperationCode.FightUpdate, 3);
        _writer.Key(Timestamp);
        _writer.LongValue(timestamp);
        _writer.Key(SectorsInfo);
        _writer.ObjectArrayStart(0);
        _writer.Key(FightInfoEvents);
        _writer.ObjectArrayStart(elements);
        foreach (FightEvent e in events)
        {
            if (!e.IsRoster)
            {
                continue;
            }
            _writer.ByteValue(e.Type);
            switch (e.Type)
            {
                case FightInfoParam.EventType.PlayerJoinedGame:
                    WriteActor(e.Actor);
                    break;
                case FightInfoParam.EventType.PlayerLeftGame:
                    _writer.IntValue(e.Actor.ActorId);
                    break;
                case FightInfoParam.EventType.CharacterSpawned:
                    _writer.IntValue(e.OwnerId);
                    _writer.ShortValue(e.CharacterId);
                    break;
                case FightInfoParam.EventType.CharacterWasKilled:
                    _writer.ShortValue(e.CharacterId);
                    _writer.IntValue(e.Actor.ActorId);
                    _writer.FloatValue(e.TimeToSpawn);
                    break;
                case FightInfoParam.EventType.CharacterDied:
                    _writer.ShortValue(e.CharacterId);
                    _writer.FloatValue(e.TimeToSpawn);
                    break;
                default:
                    _writer.ShortValue(e.CharacterId);
                    break;
            }
        }
    }

    private static int EventElements(in FightEvent e) => e.Type switch
    {
        FightInfoParam.EventType.PlayerJoinedGame => 1 + ActorElements,
        FightInfoParam.EventType.CharacterSpawned => 1 + FightInfoParam.CharacterParam.ParamsAmount,
        FightInfoParam.EventType.CharacterWasKilled => 4,
        FightInfoParam.EventType.CharacterDied => 3,
        _ => 2,
    };

    private const int ActorElements = FightInfoParam.ActorParam.ParamsAmount + FightInfoParam.SlotParam.ParamsAmount;

    /// <summary>The whole roster: every actor, and every character still in the room.</summary>
    private void WriteRoster(long timestamp)
    {
        ReadOnlySpan<FightCharacter> characters = _simulation.Characters;
        IReadOnlyList<FightActor> actors = _simulation.Actors;
        int count = 0;
        foreach (FightCharacter c in characters)
        {
            count += c.Removed ? 0 : 1;
        }
        _writer.Begin(EventOperationCode.FightUpdate, 4);
        _writer.Key(Timestamp);
        _writer.LongValue(timestamp);
        _writer.Key(SectorsInfo);
        _writer.ObjectArrayStart(0);
        _writer.Key(FightInfoActors);
        _writer.ObjectArrayStart(actors.Count * ActorElements);
        for (int a = 0; a < actors.Count; a++)
        {
            FightActor actor = actors[a];
            WriteActor(actor);
        }
        _writer.Key(FightInfoCharacters);
        _writer.ObjectArrayStart(count * FightInfoParam.CharacterParam.ParamsAmount);
        foreach (FightCharacter c in characters)
        {
            if (!c.Removed)
            {
                _writer.IntValue(c.Owner.ActorId);
                _writer.ShortValue(c.Id);
            }
        }
    }

    /// <summary>An actor with its one slot: the character and weapon it fights with.</summary>
    private void WriteActor(FightActor actor)
    {
        _writer.IntValue(actor.ActorId);
        _writer.StringValue(actor.Name);
        _writer.IntValue(actor.Loadout.ExpTotal);
        _writer.ByteValue(0);
        _writer.ByteValue(Team.UndefinedIndex);
        _writer.ByteValue(1);
        _writer.ShortValue(actor.Loadout.CharacterConfig.ConfigId);
        _writer.ShortValue(actor.Loadout.CharacterInventoryIndex);
        _writer.ShortValue(actor.Loadout.WeaponConfigId);
        _writer.ShortValue(actor.Loadout.WeaponInventoryIndex);
    }
}
