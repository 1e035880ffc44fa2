using System;
using System.Numerics;
using Realtime.Wire;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer;

/// <summary>
/// What one client's update carries, chosen by relevance within one datagram: everything when it fits, otherwise
/// the client's own character, a character it would soon drop, the nearest, most of what is left for the other
/// characters standing, the projectiles, then the rest in turn (<c>docs/wire-format.md</c>). The records taken
/// are kept by sector, each kind's in a list of its own, for the encoder to write. One plan serves every client
/// of a room in turn, and holds nothing past its update.
/// </summary>
internal sealed class FightUpdatePlan
{
    public const int Characters = 0;
    public const int Projectiles = 1;
    public const int Pickups = 2;

    // What each part of an update costs, from the writer's own sizes: one table. A count below 128 takes one byte;
    // a count that may pass it (the sectors, a kind's records in a sector, the sectors left, the hits) is counted at
    // two bytes, what the longest list one datagram can hold needs, so that no record taken costs more than counted.
    private const int LongestList = 16383;
    private static readonly int CountBound = WireSize.Count(LongestList);

    // The timestamp, the sectors left, the sectors, the hits, the chart and the statistics.
    private const int UpdateParameters = 6;

    /// <summary>A character's record: its id, position, rotations, status, health, level, the move of its death (null unless it just died), rating and stamina.</summary>
    private static readonly int StandingBytes = WireSize.ObjectArrayStart(SectorParam.CharacterParam.ParamsAmount) + WireSize.Short
        + (2 * WireSize.Float) + (2 * WireSize.Short) + WireSize.Int + WireSize.Short + WireSize.Byte + (2 * WireSize.Null) + (2 * WireSize.Short);

    private const int DeadMoveBytes = 2 * (WireSize.Float - WireSize.Null);

    /// <summary>A projectile's record: its id, kind, status, position, velocity and owner.</summary>
    internal static readonly int ProjectileBytes = WireSize.ObjectArrayStart(SectorParam.ProjectileParam.ParamsAmount) + WireSize.Short
        + (2 * WireSize.Byte) + (2 * WireSize.Float) + (2 * WireSize.Short) + WireSize.Int;

    /// <summary>A pickup's record: its id, kind, position, status and the character taking it.</summary>
    internal static readonly int PickupBytes = WireSize.ObjectArrayStart(SectorParam.StaticEntityParam.ParamsAmount) + (2 * WireSize.Short)
        + (2 * WireSize.Float) + WireSize.Byte + WireSize.Short;

    /// <summary>A sector's map (its id and at most three kinds) with its id.</summary>
    internal static readonly int SectorBytes = WireSize.ByteKeyMapStart(4) + WireSize.Key + WireSize.Short;

    /// <summary>A kind's key and its records' array start, counted at the bound.</summary>
    internal static readonly int KindBytes = WireSize.Key + WireSize.ObjectArrayStart(LongestList);

    /// <summary>The event's head, the timestamp, and the sectors' key and array start, counted at the bound.</summary>
    internal static readonly int HeadBytes = WireSize.EventHead(UpdateParameters) + WireSize.Key + WireSize.Long + WireSize.Key
        + WireSize.ObjectArrayStart(LongestList);

    /// <summary>The top chart and the round's statistics.</summary>
    internal static readonly int SlowBytes = WireSize.Key + WireSize.IntArray(FightUpdateNetworkCode.TopChartLength) + WireSize.Key
        + WireSize.IntArray(FightUpdateNetworkCode.RoundStatisticsLength);

    internal static int CharacterBytes(bool justDied) => StandingBytes + (justDied ? DeadMoveBytes : 0);

    /// <summary>The sectors left or the hits: a key and a short[] of <paramref name="count"/>, its count at the bound; none when empty.</summary>
    internal static int ShortsBytes(int count) => count == 0 ? 0 : WireSize.Key + WireSize.ShortArray(count) - WireSize.Count(count) + CountBound;

    private readonly FightArena _arena;
    private readonly int[][] _sectorCounts;
    private readonly short[] _usedSectors;
    private readonly short[] _abandoned;
    private readonly short[] _characterSectors = new short[FightState.MaxCharacters];
    private readonly short[] _projectileSectors = new short[FightState.MaxProjectiles];
    private readonly bool[] _sendCharacter = new bool[FightState.MaxCharacters];
    private readonly bool[] _sendProjectile = new bool[FightState.MaxProjectiles];
    private readonly bool[] _sendPickup;
    private readonly bool[][] _send;

    // For each kind, the first record taken into each sector and the next after each record, or -1.
    private readonly int[][] _first;
    private readonly int[][] _next;
    private readonly float[] _distances = new float[FightReplicator.NearestCharacters];
    private readonly int[] _nearest = new int[FightReplicator.NearestCharacters];

    // What every client's update reads of the pickups and projectiles, gathered once a step: the active ones in slot
    // order, and a pickup's sector and whether it changed, so the per-client passes visit no inactive slot or object.
    private readonly int[] _activePickups;
    private readonly short[] _pickupSectors;
    private readonly bool[] _pickupChanged;
    private readonly int[] _activeProjectiles = new int[FightState.MaxProjectiles];
    private int _activePickupCount;
    private int _activeProjectileCount;
    private readonly int[] _order = new int[FightState.MaxCharacters];
    private int _orderCount;
    private int _abandonedCount;
    private bool _leftOut;
    private int _used;
    private int _bytes;
    private int _budget;

    public FightUpdatePlan(FightArena arena, int pickupSlots)
    {
        _arena = arena;
        _sectorCounts = [new int[arena.SectorCount], new int[arena.SectorCount], new int[arena.SectorCount]];
        _usedSectors = new short[arena.SectorCount];
        _abandoned = new short[arena.SectorCount];
        _sendPickup = new bool[pickupSlots];
        _activePickups = new int[pickupSlots];
        _pickupSectors = new short[pickupSlots];
        _pickupChanged = new bool[pickupSlots];
        _send = [_sendCharacter, _sendProjectile, _sendPickup];
        _first = [new int[arena.SectorCount], new int[arena.SectorCount], new int[arena.SectorCount]];
        foreach (int[] first in _first)
        {
            Array.Fill(first, -1);
        }
        _next = [new int[_sendCharacter.Length], new int[_sendProjectile.Length], new int[_sendPickup.Length]];
    }

    /// <summary>Whether the chart and the statistics go.</summary>
    public bool Chart { get; private set; }

    /// <summary>Whether the update had to be filled by relevance: all there was did not fit, or was not counted.</summary>
    public bool ByRelevance { get; private set; }

    /// <summary>The sectors the view left that the update names.</summary>
    public ReadOnlySpan<short> Abandoned => _abandoned.AsSpan(0, _abandonedCount);

    /// <summary>The sectors that hold a record, in the order they were first taken into.</summary>
    public ReadOnlySpan<short> Sectors => _usedSectors.AsSpan(0, _used);

    /// <summary>Records of <paramref name="kind"/> taken into <paramref name="sector"/>.</summary>
    public int Count(int kind, short sector) => _sectorCounts[kind][sector];

    /// <summary>The slot of the sector's last record of <paramref name="kind"/> taken, or -1; <see cref="Next"/> walks on.</summary>
    public int First(int kind, short sector) => _first[kind][sector];

    public int Next(int kind, int slot) => _next[kind][slot];

    /// <summary>Whether the update carries the record of <paramref name="kind"/> in <paramref name="slot"/>.</summary>
    public bool Carries(int kind, int slot) => _send[kind][slot];

    /// <summary>Reads, once a step, where the characters, projectiles and pickups are.</summary>
    public void Gather(ReadOnlySpan<FightCharacter> characters, ReadOnlySpan<FightProjectile> projectiles, ReadOnlySpan<FightPickup> pickups)
    {
        for (int i = 0; i < characters.Length; i++)
        {
            _characterSectors[i] = _arena.SectorOf(characters[i].Position);
        }
        _activeProjectileCount = 0;
        for (int i = 0; i < projectiles.Length; i++)
        {
            if (projectiles[i].Active)
            {
                _activeProjectiles[_activeProjectileCount++] = i;
                _projectileSectors[i] = _arena.SectorOf(projectiles[i].Position);
            }
        }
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
    }

    /// <summary>
    /// Chooses what <paramref name="actor"/>'s update carries, after moving its view; <paramref name="slow"/> is a
    /// step of the idle pickups, the chart and the statistics, which wait for an update with room.
    /// </summary>
    public void Choose(FightActor actor, FightClientView view, in FightStepFacts step, ReadOnlySpan<FightCharacter> characters, bool slow)
    {
        MoveView(actor, view);
        view.SlowDue |= slow;
        bool slowDue = view.SlowDue && view.KnowsActor(actor.ActorId);
        int abandoned = 0;
        for (int s = 0; view.AbandonUpdatesLeft > 0 && s < view.AbandonUpdates.Length; s++)
        {
            if (view.AbandonUpdates[s] > 0)
            {
                _abandoned[abandoned++] = (short)s;
            }
        }
        _abandonedCount = abandoned;
        int hits = step.HitsOf(actor).Length;
        int fixedBytes = HeadBytes + ShortsBytes(abandoned) + ShortsBytes(hits);
        int max = view.Link.MaxUpdateBody;
        ByRelevance = false;
        // After an update that had to be filled the next one most likely must be too: counting it all first is spared.
        if (!view.Filled)
        {
            _budget = int.MaxValue;
            Clear();
            TakeAll(view, step, characters, slowDue);
            if (fixedBytes + _bytes + (slowDue ? SlowBytes : 0) <= max)
            {
                Chart = slowDue;
                return;
            }
        }
        ByRelevance = true;
        Chart = Fill(actor, view, step, characters, slowDue, max - fixedBytes);
    }

    /// <summary>The view notes what the update carried: when each character went, and that the chart is no longer due.</summary>
    public void Carried(FightClientView view)
    {
        view.Updates++;
        for (int i = 0; i < _sendCharacter.Length; i++)
        {
            if (_sendCharacter[i])
            {
                view.CharacterSentAt[i] = view.Updates;
            }
        }
        if (Chart)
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
                bool inView = Math.Abs(ix - cx) <= FightReplicator.ViewSectors && Math.Abs(iy - cy) <= FightReplicator.ViewSectors;
                if (view.ViewSectors[s] && !inView)
                {
                    view.AbandonUpdates[s] = FightReplicator.AbandonRepeats;
                    view.AbandonUpdatesLeft = FightReplicator.AbandonRepeats;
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
    /// Fills <paramref name="budget"/> by relevance: its own character, the nearest characters, most of what is left
    /// for the other characters standing, the projectiles, then the characters still left, bodies among them, and
    /// the changed pickups in turn, each kind going on next time where it stopped, the chart when due (first, once it
    /// has waited a whole turn), and idle pickups last. Returns whether the chart and the statistics go.
    /// </summary>
    private bool Fill(FightActor actor, FightClientView view, in FightStepFacts step, ReadOnlySpan<FightCharacter> characters, bool slowDue, int budget)
    {
        Clear();
        _budget = budget;
        if (actor.Fighter.Character is { } own && view.Knows(own))
        {
            TakeCharacter(own, step);
        }
        OrderByStaleness(view, characters);
        // A character the client has not heard of for a while goes before it would drop out of the client's world.
        for (int k = 0; k < _orderCount && view.Updates - view.CharacterSentAt[_order[k]] >= FightReplicator.UrgentUpdates; k++)
        {
            TakeCharacter(characters[_order[k]], step);
        }
        // The chart waits for an update with room for it, but not past its next turn.
        bool chart = slowDue && view.SlowWaited >= FightReplicator.SlowEvery && Fits(SlowBytes);
        if (chart)
        {
            _budget -= SlowBytes;
        }
        TakeNearest(view, step, characters);
        // The other characters standing may have most of what is left first: a client misses a character more
        // than a projectile's flight or a pickup's change, which lasts several updates.
        int all = _budget;
        _budget = _bytes + ((all - _bytes) * 3 / 4);
        TakeInTurn(view, step, characters, pickups: false, bodies: false);
        _budget = all;
        // What did not fit that share has its turn again below.
        _leftOut = false;
        TakeProjectiles();
        TakeInTurn(view, step, characters, pickups: true, bodies: true);
        if (slowDue && !chart && Fits(SlowBytes))
        {
            chart = true;
            _budget -= SlowBytes;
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
    private void TakeAll(FightClientView view, in FightStepFacts step, ReadOnlySpan<FightCharacter> characters, bool idlePickups)
    {
        foreach (FightCharacter c in characters)
        {
            if (view.Knows(c))
            {
                TakeCharacter(c, step);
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

    /// <summary>The known characters standing nearest the view's centre, nearest first, as many as <see cref="FightReplicator.NearestCharacters"/>.</summary>
    private void TakeNearest(FightClientView view, in FightStepFacts step, ReadOnlySpan<FightCharacter> characters)
    {
        // One pass keeping the nearest so far in order; of equal distances the earlier slot stays first.
        int found = 0;
        for (int i = 0; i < characters.Length; i++)
        {
            FightCharacter c = characters[i];
            if (_sendCharacter[i] || step.Lying(c) || !view.Knows(c))
            {
                continue;
            }
            float distance = Vector2.DistanceSquared(c.Position, view.ViewCentre);
            if (found == _nearest.Length && distance >= _distances[found - 1])
            {
                continue;
            }
            int k = found < _nearest.Length ? found++ : found - 1;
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
            TakeCharacter(characters[_nearest[n]], step);
        }
    }

    /// <summary>
    /// The other characters, those heard of least lately first (with <paramref name="bodies"/> the bodies lying
    /// too), and with <paramref name="pickups"/> the changed pickups in turn with them from where the last update
    /// stopped, one of each while both fit, so that neither starves the other and every record comes round.
    /// </summary>
    private void TakeInTurn(FightClientView view, in FightStepFacts step, ReadOnlySpan<FightCharacter> characters, bool pickups, bool bodies)
    {
        int active = _activePickupCount;
        int start = FirstActivePickupFrom(view.NextChangedPickup);
        int c = 0, p = 0;
        bool charactersFull = false, pickupsFull = !pickups;
        while (!(charactersFull && pickupsFull))
        {
            for (; !charactersFull && c < _orderCount; c++)
            {
                FightCharacter character = characters[_order[c]];
                if (_sendCharacter[character.Slot] || (!bodies && step.Lying(character)))
                {
                    continue;
                }
                charactersFull = !TakeCharacter(character, step);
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

    /// <summary>
    /// The place in the active pickups of the first whose slot is <paramref name="slot"/> or after it; past the last
    /// it is their count, which the turn taken modulo the count brings round to the first.
    /// </summary>
    private int FirstActivePickupFrom(int slot)
    {
        int k = _activePickups.AsSpan(0, _activePickupCount).BinarySearch(slot);
        return k >= 0 ? k : ~k;
    }

    /// <summary>Idle pickups in view from <paramref name="from"/> on, in turn, as room allows; returns where the next update starts.</summary>
    private int TakeIdlePickups(FightClientView view, int from)
    {
        int active = _activePickupCount;
        int start = FirstActivePickupFrom(from);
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

    private bool TakeCharacter(FightCharacter c, in FightStepFacts step) =>
        Take(Characters, _characterSectors[c.Slot], CharacterBytes(step.JustDied(c)), c.Slot);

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
}
