/*
 * Turns the room's current state into the bytes its clients receive. Event queues roster changes,
 * and Send empties that queue: events to clients that already know the roster, the whole roster to
 * clients due one, then held-back updates and the new ones. SendUpdate moves the client's view and
 * calls WriteUpdate with less and less content until the body fits its link. WriteUpdate counts
 * records by sector before it writes them, because array and map headers state their length ahead
 * of their contents. The writer, the sector counts and the chart arrays are shared scratch space,
 * so messages are built one at a time and handed to the link before the next is begun.
 */
using System;
using System.Numerics;
using Karnholt.Server;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer;

/// <summary>
/// What the clients hear. Every step each client gets one fight update, unreliably on the room channel: every
/// character of the room, the projectiles, the pickups of the sectors around its view, the sectors it left, its
/// hits, the top chart and its round statistics. The roster travels reliably beside it, so no join, kill or leave
/// is lost with an update: a client gets the whole roster when it deploys, and each step's roster events after.
/// A character's records start <see cref="RecordDelayTicks"/> steps after its deploy event, which has arrived by then.
/// </summary>
internal sealed partial class FightRoom
{
    /// <summary>Sectors each way around a client's view centre whose pickups its updates carry.</summary>
    public const int ViewSectors = 4;

    /// <summary>Updates that name a sector the client's view left, so one lost update does not keep its pickups.</summary>
    public const int AbandonRepeats = 3;

    /// <summary>Idle pickups, the top chart and the statistics go every this many steps; changes go at once.</summary>
    public const int SlowEvery = 5;

    /// <summary>
    /// Holds one message at a time: Begin starts it over, which the retries in SendUpdate rely on,
    /// and a body that must outlast the next Begin has to be copied.
    /// </summary>
    private readonly FightUpdateWriter _writer;
    /// <summary>
    /// Roster events waiting for the next Send; the first _eventCount entries count, in the order
    /// they were raised.
    /// </summary>
    private readonly RosterEvent[] _events;
    /// <summary>
    /// Records to write per sector, indexed by sector id, as are the two arrays below. All three
    /// must be zero when WriteUpdate starts, since Use takes three zeros to mean that a sector is
    /// not listed yet.
    /// </summary>
    private readonly int[] _sectorCharacters;
    private readonly int[] _sectorProjectiles;
    private readonly int[] _sectorPickups;
    /// <summary>
    /// Sectors with something to report, in order of first use; filled by Use and read again within
    /// the same WriteUpdate.
    /// </summary>
    private readonly short[] _usedSectors;
    /// <summary>
    /// Scratch list for the sector ids a client is told to abandon. It is filled without a bounds
    /// check, so it needs room for as many entries as an actor's AbandonUpdates.
    /// </summary>
    private readonly short[] _abandoned;
    private readonly int[] _chart = new int[FightUpdateNetworkCode.TopChartLength];
    private readonly int[] _statistics = new int[FightUpdateNetworkCode.RoundStatisticsLength];
    /// <summary>
    /// Bodies held back by the delay fault, in the order they were written. Due is on the same
    /// clock as the timestamp given to Send.
    /// </summary>
    private readonly System.Collections.Generic.List<(long Due, FightActor Actor, byte[] Body)> _delayed = [];
    private int _eventCount;

    /// <summary>Updates that did not go: dropped by a fault, or too large even without their idle pickups.</summary>
    public long UpdatesNotSent { get; private set; }

    /// <summary>Updates sent, and their bytes.</summary>
    public long UpdatesSent { get; private set; }

    public long UpdateBytes { get; private set; }

    /// <summary>The largest update body sent so far.</summary>
    public int LargestUpdate { get; private set; }

    /// <summary>
    /// Queues a roster event for the next Send. Once the array is full, further events are not
    /// recorded.
    /// </summary>
    private void Event(in RosterEvent e)
    {
        if (_eventCount < _events.Length)
        {
            _events[_eventCount++] = e;
        }
    }

    /// <summary>
    /// Sends what the step has to tell. Actors with RosterDue or HasRoster set must have a link, as
    /// it is used here without a check.
    /// </summary>
    private void Send(long timestamp)
    {
        if (_eventCount > 0)
        {
            WriteEvents(timestamp);
            foreach (FightActor actor in _actors)
            {
                // A client due the whole roster is passed over: the roster it gets below is
                // written from the present state, which already holds what these events changed.
                if (actor.HasRoster && !actor.RosterDue)
                {
                    actor.Link!.SendReliable(_writer.Written);
                }
            }
            // Cleared even if no client was eligible; one that joins the audience later learns the
            // outcome from its whole roster.
            _eventCount = 0;
        }
        foreach (FightActor actor in _actors)
        {
            if (actor.RosterDue)
            {
                actor.RosterDue = false;
                // Set before the updates below, so a client gets its first update in the same step
                // as its roster.
                actor.HasRoster = true;
                WriteRoster(timestamp);
                actor.Link!.SendReliable(_writer.Written);
            }
        }
        // Held-back updates go before this step's new ones, so that the older state is handed to
        // the link first.
        SendDelayed(timestamp);
        bool slow = TickCount % SlowEvery == 0;
        foreach (FightActor actor in _actors)
        {
            if (!actor.IsBot && actor.HasRoster)
            {
                SendUpdate(actor, timestamp, slow);
            }
        }
        foreach (FightProjectile p in _projectiles)
        {
            // Cleared after the loop over all clients, so each of their updates in this step could
            // carry the flag.
            p.JustCreated = false;
        }
    }

    /// <summary>
    /// Builds one client's update, trimmed to its link's limit, then passes it through the set
    /// faults to the link. The view, the slow flag and the abandon counts move on before the faults
    /// are looked at, so a dropped update changes them as a sent one does.
    /// </summary>
    private void SendUpdate(FightActor actor, long timestamp, bool slow)
    {
        // Must come first: WriteUpdate reads the sectors in view and the abandon counts set here.
        MoveView(actor);
        IFightLink link = actor.Link!;
        // Stays set over later steps until a body with the chart fits. If the chart is too large
        // at tick 10, it is tried again at tick 11 although 11 is not a slow step.
        actor.SlowDue |= slow;
        // What must go goes every step; what can wait (the chart, the statistics, idle pickups) waits for an update
        // with room for it.
        bool chart = actor.SlowDue;
        // First try: everything due. The tries below give up idle pickups, then the chart and
        // statistics, then the changed pickups too; characters, projectiles, hits and abandoned
        // sectors stay in all of them.
        WriteUpdate(actor, timestamp, chart, chart ? PickupsAll : PickupsChanged);
        if (_writer.Length > link.MaxUpdateBody && chart)
        {
            WriteUpdate(actor, timestamp, chart, PickupsChanged);
        }
        if (_writer.Length > link.MaxUpdateBody)
        {
            chart = false;
            WriteUpdate(actor, timestamp, chart, PickupsChanged);
        }
        if (_writer.Length > link.MaxUpdateBody)
        {
            WriteUpdate(actor, timestamp, chart, PickupsNone);
        }
        // Still true only if a body with the chart fitted. It is cleared even if that body is then
        // dropped, and the next slow step asks for the chart again.
        if (chart)
        {
            actor.SlowDue = false;
        }
        // Counted down after the writing, since WriteUpdate names the sectors whose count is above
        // zero: a count of 3 is named in this update and the next two, unless the sector comes
        // back into view.
        for (int s = 0; s < actor.AbandonUpdates.Length; s++)
        {
            if (actor.AbandonUpdates[s] > 0)
            {
                actor.AbandonUpdates[s]--;
            }
        }
        // Silence is tested ahead of the other faults, so silent steps do not use up DropUpdates.
        if (_writer.Length > link.MaxUpdateBody || Faults.Silent)
        {
            UpdatesNotSent++;
            return;
        }
        // The count is shared by the room's clients. With 2 left and three clients due an update,
        // the first two in actor order lose theirs and the third gets its own.
        if (Faults.DropUpdates > 0)
        {
            Faults.DropUpdates--;
            UpdatesNotSent++;
            return;
        }
        if (Faults.DelayMilliseconds > 0)
        {
            // The body is copied because the writer is reused for the next client. It enters the
            // counters only when SendDelayed gets it out: written at 1000 with a delay of 200, it
            // goes in the first step whose timestamp is 1200 or more.
            _delayed.Add((timestamp + Faults.DelayMilliseconds, actor, _writer.Written.ToArray()));
            return;
        }
        if (!link.SendUpdate(_writer.Written))
        {
            UpdatesNotSent++;
            return;
        }
        Sent(_writer.Length);
    }

    /// <summary>
    /// Counts an update its link took, whether sent at once or after a delay.
    /// </summary>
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
            // Stepping back makes the loop look next at the entry that moved into this place.
            // Removing in place also keeps the order, so updates held equally long go out as they
            // were written.
            _delayed.RemoveAt(i--);
            // The actor may have left while its update waited; the body is then discarded, and its
            // link is not touched.
            if (actor.Room == this && actor.Link!.SendUpdate(body))
            {
                Sent(body.Length);
            }
        }
    }

    /// <summary>The sectors around the client's view: those it leaves are named as abandoned for a few updates.</summary>
    private void MoveView(FightActor actor)
    {
        // Without a character the view stays where it last was, so a dead player whose body is
        // gone still sees the pickups there.
        Vector2 centre = actor.Character?.Position ?? actor.ViewCentre;
        actor.ViewCentre = centre;
        int cx = Arena.SectorIndexX(centre.X), cy = Arena.SectorIndexY(centre.Y);
        for (int ix = 0; ix < Arena.SectorsX; ix++)
        {
            for (int iy = 0; iy < Arena.SectorsY; iy++)
            {
                short s = Arena.SectorAt(ix, iy);
                // The view is a square of up to 9 by 9 sectors, cut off at the arena's edges. A
                // centre in column 6 covers columns 2 to 10; moving to column 7 abandons column 2
                // and adds column 11.
                bool inView = Math.Abs(ix - cx) <= ViewSectors && Math.Abs(iy - cy) <= ViewSectors;
                if (actor.ViewSectors[s] && !inView)
                {
                    actor.AbandonUpdates[s] = AbandonRepeats;
                }
                else if (inView)
                {
                    // A sector that came back into view must no longer be named as abandoned, or
                    // the client would be told to drop pickups it is being sent again. A sector
                    // that stays out of view keeps its running count.
                    actor.AbandonUpdates[s] = 0;
                }
                actor.ViewSectors[s] = inView;
            }
        }
    }

    /// <summary>
    /// Whether a character has a record in this step's updates; the dead have one until they are
    /// removed. The counting and the writing in WriteUpdate both ask this, so the answer must not
    /// change between them.
    /// </summary>
    private bool Reported(FightCharacter c) => !c.Removed && TickCount - c.SpawnTick >= RecordDelayTicks;

    /// <summary>
    /// How many of the pickups in view an update carries: none, those whose status is not idle, or
    /// all.
    /// </summary>
    private const int PickupsNone = 0;
    private const int PickupsChanged = 1;
    private const int PickupsAll = 2;

    /// <summary>
    /// Whether this client's update carries the pickup. Sectors out of view are left out whatever
    /// the level; characters and projectiles have no such limit.
    /// </summary>
    private static bool Reported(FightActor actor, FightPickup pickup, int pickups) =>
        pickup.Active && actor.ViewSectors[pickup.Sector]
        && (pickups == PickupsAll || (pickups == PickupsChanged && pickup.Status != SectorParam.StaticEntityParam.StatusFlags.Idle));

    /// <summary>
    /// Writes one complete body for the client, in two passes: the first counts records by sector,
    /// the second writes them. Both must apply the same conditions, or the announced lengths would
    /// not match what follows.
    /// </summary>
    private void WriteUpdate(FightActor actor, long timestamp, bool slow, int pickups)
    {
        // Group what is reported by the client's sectors.
        int used = 0;
        foreach (FightCharacter c in _characters)
        {
            if (Reported(c))
            {
                Use(Arena.SectorOf(c.Position), _sectorCharacters, ref used);
            }
        }
        foreach (FightProjectile p in _projectiles)
        {
            if (p.Active)
            {
                Use(Arena.SectorOf(p.Position), _sectorProjectiles, ref used);
            }
        }
        foreach (FightPickup pickup in _pickups)
        {
            if (Reported(actor, pickup, pickups))
            {
                Use(pickup.Sector, _sectorPickups, ref used);
            }
        }
        int abandoned = 0;
        for (int s = 0; s < actor.AbandonUpdates.Length; s++)
        {
            if (actor.AbandonUpdates[s] > 0)
            {
                _abandoned[abandoned++] = (short)s;
            }
        }

        bool wrongType = Faults.WronglyTypedElements > 0;
        bool malformed = Faults.MalformedRecords > 0;
        // Must equal the number of keys written below: timestamp and sectors in any case, one for
        // abandoned sectors, one for hits, two for chart and statistics. A slow update with
        // abandoned sectors and no hits has 2 + 1 + 2 = 5.
        int parameters = 2 + (abandoned > 0 ? 1 : 0) + (actor.HitCount > 0 ? 1 : 0) + (slow ? 2 : 0);
        _writer.Begin(EventOperationCode.FightUpdate, parameters);
        _writer.Key(Timestamp);
        if (wrongType)
        {
            Faults.WronglyTypedElements--;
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
        _writer.Key(SectorsInfo);
        _writer.ObjectArrayStart(used);
        for (int i = 0; i < used; i++)
        {
            short s = _usedSectors[i];
            int characters = _sectorCharacters[s], projectiles = _sectorProjectiles[s], lying = _sectorPickups[s];
            // One entry for the sector id and one for each kind of record present; a kind with
            // none gets no key at all. Two characters and one pickup make a map of 3.
            _writer.MapStart(1 + (characters > 0 ? 1 : 0) + (projectiles > 0 ? 1 : 0) + (lying > 0 ? 1 : 0));
            _writer.Key(SectorParam.SectorId);
            _writer.ShortValue(s);
            if (characters > 0)
            {
                _writer.Key(SectorParam.Characters);
                _writer.ObjectArrayStart(characters);
                foreach (FightCharacter c in _characters)
                {
                    if (Reported(c) && Arena.SectorOf(c.Position) == s)
                    {
                        WriteCharacter(c, malformed);
                        // One short record to a body: the characters after the first are written
                        // whole.
                        malformed = false;
                    }
                }
            }
            if (projectiles > 0)
            {
                _writer.Key(SectorParam.Projectiles);
                _writer.ObjectArrayStart(projectiles);
                foreach (FightProjectile p in _projectiles)
                {
                    if (p.Active && Arena.SectorOf(p.Position) == s)
                    {
                        WriteProjectile(p);
                    }
                }
            }
            if (lying > 0)
            {
                _writer.Key(SectorParam.StaticEntities);
                _writer.ObjectArrayStart(lying);
                foreach (FightPickup pickup in _pickups)
                {
                    if (pickup.Sector == s && Reported(actor, pickup, pickups))
                    {
                        WritePickup(pickup);
                    }
                }
            }
            // Zeroes just the sectors that were used, which leaves the count arrays empty for the
            // next call without a pass over the whole arena.
            _sectorCharacters[s] = _sectorProjectiles[s] = _sectorPickups[s] = 0;
        }
        // The local flag turned false only if a record was cut short, so a body without characters
        // does not use up the fault.
        if (Faults.MalformedRecords > 0 && !malformed)
        {
            Faults.MalformedRecords--;
        }
        if (actor.HitCount > 0)
        {
            _writer.Key(DamageInfo);
            _writer.ShortArrayValue(actor.Hits.AsSpan(0, actor.HitCount));
        }
        if (slow)
        {
            // Until the client deploys again it sees how the round it saw end ended.
            if (actor.ShowsLastRound)
            {
                // Copied first because ForgetLeft blanks places in the array it is given; the
                // actor's own record of the ended round stays whole.
                actor.ShownChart.CopyTo(_chart, 0);
                actor.ShownStatistics.CopyTo(_statistics, 0);
                ForgetLeft(_chart);
            }
            else
            {
                WriteChart(actor);
                Statistics(actor, _statistics);
            }
            _writer.Key(TopChartInfo);
            _writer.IntArrayValue(_chart);
            _writer.Key(RoundStatistics);
            _writer.IntArrayValue(_statistics);
        }
    }

    /// <summary>
    /// Counts one record for a sector and lists the sector the first time anything falls in it. The
    /// test comes before the increment: two characters and a pickup in sector 7 list it once, with
    /// counts of 2 and 1.
    /// </summary>
    private void Use(short sector, int[] counts, ref int used)
    {
        if (_sectorCharacters[sector] == 0 && _sectorProjectiles[sector] == 0 && _sectorPickups[sector] == 0)
        {
            _usedSectors[used++] = sector;
        }
        counts[sector]++;
    }

    /// <summary>
    /// Writes one character's record. The client reads the elements by position, so their order and
    /// number are fixed.
    /// </summary>
    private void WriteCharacter(FightCharacter c, bool malformed)
    {
        // True in the step of the death alone, the one step whose records carry the death vector.
        bool justDied = c.Dead && c.DiedTick == TickCount;
        // A malformed record stops after its position.
        _writer.ObjectArrayStart(malformed ? 3 : SectorParam.CharacterParam.ParamsAmount);
        _writer.ShortValue(c.Id);
        _writer.FloatValue(c.Position.X);
        _writer.FloatValue(c.Position.Y);
        if (malformed)
        {
            return;
        }
        _writer.ShortValue(NetworkConfig.RotationShortConverter.ToShort(Normalize(c.Rotation)));
        _writer.ShortValue(NetworkConfig.RotationShortConverter.ToShort(Normalize(c.WeaponRotation)));
        _writer.IntValue(Status(c, justDied));
        // Clamped before the cast, which would otherwise wrap: 40000 goes as 32767, and anything
        // below zero as 0.
        _writer.ShortValue((short)Math.Clamp(c.Health, 0, short.MaxValue));
        _writer.ByteValue((byte)c.Level);
        if (justDied)
        {
            _writer.FloatValue(c.DeathVector.X);
            _writer.FloatValue(c.DeathVector.Y);
        }
        else
        {
            // Two nulls hold the death vector's places, so that rating and stamina keep their
            // positions.
            _writer.NullValue();
            _writer.NullValue();
        }
        _writer.ShortValue(c.Owner.Rating);
        _writer.ShortValue((short)Math.Clamp(MathF.Round(c.Stamina), 0, short.MaxValue));
    }

    /// <summary>
    /// Builds the status bits from the character's state at this tick.
    /// </summary>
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
            // From BodyTicks after the death on, the client is told to take the body away.
            if (TickCount - c.DiedTick >= BodyTicks)
            {
                status |= SectorParam.CharacterParam.StatusFlags.NeedRemoveBody;
            }
            // The dead carry none of the flags below, even if a swing or an emote was under way
            // when they died.
            return status;
        }
        if (c.SwingStarted)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsWeaponAttacking;
        }
        // With a deactivation time of 0.2, SwingSeconds of 0.3 shows the weapon as activated and
        // 0.2 does not. The side is reported only along with it.
        if (c.SwingSeconds > c.Owner.DeactivationTime)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsWeaponActivated;
            if (c.SwingSide < 0)
            {
                status |= SectorParam.CharacterParam.StatusFlags.IsAttakingToLeft;
            }
        }
        CharacterConfig.CharacterLevel level = c.Owner.CharacterConfig.GetCharacterLevel(c.Level);
        // A period of zero or less, or of 1e30 and up, counts as no timed loss of health.
        if (level.HealthDecreasePeriod > 0f && level.HealthDecreasePeriod < 1e30f)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsDecreasedHealthByTimer;
        }
        if (c.Deploying)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsDeploying;
        }
        // The range check keeps the shift within the emote bits: emote 1 is ShowSmile1 itself,
        // emote 3 is that bit moved up by two.
        if (c.SmileSeconds > 0f && c.Smile is >= 1 and <= InputNetworkCode.SmilesAmount)
        {
            status |= SectorParam.CharacterParam.StatusFlags.ShowSmile1 << (c.Smile - 1);
        }
        return status;
    }

    /// <summary>
    /// Writes one projectile's record. Its end is flagged for as long as DeathUpdatesLeft is above
    /// zero, so the loss of a single update does not hide it.
    /// </summary>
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

    /// <summary>
    /// Writes one pickup's record; the elements are read by position, so their order must stay.
    /// </summary>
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
    /// actor joined less than <see cref="RecordDelayTicks"/> steps ago is left out, as the client may not know its name yet.
    /// </summary>
    private void WriteChart(FightActor actor)
    {
        // Next entry of the ranking to look at. It runs ahead of the place when newcomers are
        // skipped: if the best actor has just joined, the second and third fill places 0 and 1.
        int ranked = 0;
        for (int place = 0; place < GameConfig.TopChartSendPlacesAmount; place++)
        {
            while (ranked < _actors.Count && TickCount - _ranking[ranked].JoinedTick < RecordDelayTicks)
            {
                ranked++;
            }
            // The ranking is read up to the number of actors, so it must hold at least that many
            // current entries.
            if (ranked < _actors.Count)
            {
                FightActor a = _ranking[ranked++];
                _chart[3 * place] = a.ActorId;
                _chart[(3 * place) + 1] = a.Points;
                _chart[(3 * place) + 2] = a.Kills;
            }
            else
            {
                _chart[3 * place] = _chart[(3 * place) + 1] = _chart[(3 * place) + 2] = -1;
            }
        }
        // The client's own part follows the ranked places, at 3 * 5 = 15 to 18. It is filled even
        // if the client is itself too new for the places above, and its place is read from the
        // actor, not counted here.
        int own = 3 * GameConfig.TopChartSendPlacesAmount;
        _chart[own] = actor.ActorId;
        _chart[own + 1] = actor.Points;
        _chart[own + 2] = actor.Kills;
        _chart[own + 3] = actor.Place;
    }

    /// <summary>Empties the places of an ended round's chart whose actors have left since: the client's roster has them no more.</summary>
    private void ForgetLeft(int[] chart)
    {
        for (int place = 0; place < GameConfig.TopChartSendPlacesAmount; place++)
        {
            int id = chart[3 * place];
            // An empty place counts as present, so it is left as it is.
            bool here = id == -1;
            foreach (FightActor a in _actors)
            {
                here |= a.ActorId == id;
            }
            if (!here)
            {
                // Those below do not move up: if the second of three has left, the third stays
                // third. The client's own part lies past the loop's range and is not touched.
                chart[3 * place] = chart[(3 * place) + 1] = chart[(3 * place) + 2] = -1;
            }
        }
    }

    /// <summary>A roster update: no sectors, the step's events.</summary>
    private void WriteEvents(long timestamp)
    {
        // All events share one flat array, whose header needs the total number of elements before
        // the first is written.
        int elements = 0;
        for (int i = 0; i < _eventCount; i++)
        {
            elements += EventElements(_events[i]);
        }
        // Three parameters: the timestamp, an empty sector list and the events.
        _writer.Begin(EventOperationCode.FightUpdate, 3);
        _writer.Key(Timestamp);
        _writer.LongValue(timestamp);
        _writer.Key(SectorsInfo);
        _writer.ObjectArrayStart(0);
        _writer.Key(FightInfoEvents);
        _writer.ObjectArrayStart(elements);
        for (int i = 0; i < _eventCount; i++)
        {
            RosterEvent e = _events[i];
            _writer.ByteValue(e.Type);
            // No event states its length, so a reader finds the next one by knowing how many
            // elements a type has. Each case must write what EventElements counts for it, less the
            // type byte written above.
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

    /// <summary>
    /// Elements an event takes, its type byte included. A kill (4) and a death without a killer (3)
    /// make an array of 7. A change to a case in WriteEvents needs the same change here.
    /// </summary>
    private static int EventElements(in RosterEvent e) => e.Type switch
    {
        FightInfoParam.EventType.PlayerJoinedGame => 1 + ActorElements,
        FightInfoParam.EventType.CharacterSpawned => 1 + FightInfoParam.CharacterParam.ParamsAmount,
        FightInfoParam.EventType.CharacterWasKilled => 4,
        FightInfoParam.EventType.CharacterDied => 3,
        _ => 2,
    };

    /// <summary>
    /// Elements written by WriteActor: the actor's own and those of its one slot. Both the roster
    /// and the join event size their arrays by it.
    /// </summary>
    private const int ActorElements = FightInfoParam.ActorParam.ParamsAmount + FightInfoParam.SlotParam.ParamsAmount;

    /// <summary>The whole roster: every actor, and every character still in the room.</summary>
    private void WriteRoster(long timestamp)
    {
        int characters = 0;
        foreach (FightCharacter c in _characters)
        {
            // Counts those not removed, by the same test as the writing below. Characters too new
            // for records are included, so the client knows their owners before the records start.
            characters += c.Removed ? 0 : 1;
        }
        // Four parameters: the timestamp, an empty sector list, the actors and the characters.
        _writer.Begin(EventOperationCode.FightUpdate, 4);
        _writer.Key(Timestamp);
        _writer.LongValue(timestamp);
        _writer.Key(SectorsInfo);
        _writer.ObjectArrayStart(0);
        _writer.Key(FightInfoActors);
        _writer.ObjectArrayStart(_actors.Count * ActorElements);
        foreach (FightActor actor in _actors)
        {
            WriteActor(actor);
        }
        _writer.Key(FightInfoCharacters);
        _writer.ObjectArrayStart(characters * FightInfoParam.CharacterParam.ParamsAmount);
        foreach (FightCharacter c in _characters)
        {
            if (!c.Removed)
            {
                // Owner first, then character, the same order as in a spawn event.
                _writer.IntValue(c.Owner.ActorId);
                _writer.ShortValue(c.Id);
            }
        }
    }

    /// <summary>An actor with its one slot: the character and weapon it fights with.</summary>
    private void WriteActor(FightActor actor)
    {
        // The values must stay in this order and add up to ActorElements, as neighbouring actors
        // in the roster have nothing between them to mark where one ends.
        _writer.IntValue(actor.ActorId);
        _writer.StringValue(actor.Name);
        _writer.IntValue(actor.ExpTotal);
        _writer.ByteValue(0);
        _writer.ByteValue(Team.UndefinedIndex);
        _writer.ByteValue(1);
        _writer.ShortValue(actor.CharacterConfig.ConfigId);
        _writer.ShortValue(actor.CharacterInventoryIndex);
        _writer.ShortValue(actor.WeaponConfigId);
        _writer.ShortValue(actor.WeaponInventoryIndex);
    }
}
