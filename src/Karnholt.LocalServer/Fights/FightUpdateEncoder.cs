/*
 * Turns the state of a fight into wire messages, all of them fight update events built in one
 * writer that each message resets. Update writes the records a FightUpdatePlan took, looking them
 * up by slot in the room's spans, while Events and Roster send roster news and the full roster
 * beside an empty sector list. Counts go out ahead of what they count, so each method works out
 * its numbers first and must then write just as many values. The plan, the step facts and the room
 * must belong to the same step, and a message must be read before the next is begun.
 */
using System;
using System.Collections.Generic;
using Karnholt.Server;
using Realtime.Wire;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer;

/// <summary>
/// Writes what the room tells its clients in the wire format, straight into one reused <see cref="WireWriter"/>: a
/// client's fight update as its <see cref="FightUpdatePlan"/> chose it, and the roster messages that travel reliably
/// beside the updates. The update goes out twenty times a second to every client, so it is built without a map, a box
/// or an array.
/// </summary>
internal sealed class FightUpdateEncoder
{
    /// <summary>
    /// WriteActor writes ten values for an actor and its slot. The array counts in Events and
    /// Roster are built from this sum, so the two must stay equal.
    /// </summary>
    private const int ActorElements = FightInfoParam.ActorParam.ParamsAmount + FightInfoParam.SlotParam.ParamsAmount;

    /// <summary>
    /// Begin resets it for each message, so a span taken from Written is good until the next
    /// message starts.
    /// </summary>
    private readonly WireWriter _writer = new(4096);
    private readonly int[] _chart = new int[FightUpdateNetworkCode.TopChartLength];
    private readonly int[] _statistics = new int[FightUpdateNetworkCode.RoundStatisticsLength];

    /// <summary>The last message written.</summary>
    public ReadOnlySpan<byte> Written => _writer.WrittenSpan;

    public int Length => _writer.Length;

    /// <summary>A client's fight update: the sectors left, the records of the plan by sector, the hits, and the chart when it goes.</summary>
    public void Update(FightActor actor, FightClientView view, FightUpdatePlan plan, in FightStepFacts step, IFightStateView room, long timestamp)
    {
        ReadOnlySpan<short> abandoned = plan.Abandoned;
        // The span lies over the array that the next HitsOf call writes into, so it is written out
        // here before any other actor's hits are asked for. It holds two values a hit: three hits
        // give a length of 6.
        ReadOnlySpan<short> hits = step.HitsOf(actor);
        // The head carries the parameter count, so these conditions must match the ifs below. The
        // timestamp and the sectors always go, and the chart brings the statistics with it:
        // abandoned sectors and a chart without hits make 2 + 1 + 0 + 2 = 5.
        int parameters = 2 + (abandoned.Length > 0 ? 1 : 0) + (hits.Length > 0 ? 1 : 0) + (plan.Chart ? 2 : 0);
        Begin(parameters);
        _writer.WriteKey(Timestamp);
        _writer.WriteLongValue(timestamp);
        if (abandoned.Length > 0)
        {
            _writer.WriteKey(AbandonedSectors);
            _writer.WriteShortArrayValue(abandoned);
        }
        WriteSectors(plan, step, room);
        if (hits.Length > 0)
        {
            _writer.WriteKey(DamageInfo);
            _writer.WriteShortArrayValue(hits);
        }
        if (plan.Chart)
        {
            WriteChartAndStatistics(actor, view, room.Standing);
        }
    }

    /// <summary>
    /// The plan holds slots, not records, so the room's spans must still be in the order they had
    /// when the plan was chosen. With no sector taken, the key still goes with an array of length
    /// zero.
    /// </summary>
    private void WriteSectors(FightUpdatePlan plan, in FightStepFacts step, IFightStateView room)
    {
        ReadOnlySpan<short> sectors = plan.Sectors;
        ReadOnlySpan<FightCharacter> characters = room.Characters;
        ReadOnlySpan<FightProjectile> projectiles = room.Projectiles;
        ReadOnlySpan<FightPickup> pickups = room.Pickups;
        _writer.WriteKey(SectorsInfo);
        _writer.WriteObjectArrayStart(sectors.Length);
        foreach (short s in sectors)
        {
            int characterCount = plan.Count(FightUpdatePlan.Characters, s), projectileCount = plan.Count(FightUpdatePlan.Projectiles, s), pickupCount = plan.Count(FightUpdatePlan.Pickups, s);
            // A kind without records is left out of the map. A sector with characters and pickups
            // but no projectiles has 1 + 1 + 0 + 1 = 3 entries, the first being its id.
            _writer.WriteByteKeyMapStart(1 + (characterCount > 0 ? 1 : 0) + (projectileCount > 0 ? 1 : 0) + (pickupCount > 0 ? 1 : 0));
            _writer.WriteKey(SectorParam.SectorId);
            _writer.WriteShortValue(s);
            if (characterCount > 0)
            {
                _writer.WriteKey(SectorParam.Characters);
                _writer.WriteObjectArrayStart(characterCount);
                // Walks the plan's linked list of slots until -1. Records come out in the reverse
                // of the order they were taken, and their number is the count announced just
                // above.
                for (int i = plan.First(FightUpdatePlan.Characters, s); i >= 0; i = plan.Next(FightUpdatePlan.Characters, i))
                {
                    WriteCharacter(characters[i], step);
                }
            }
            if (projectileCount > 0)
            {
                _writer.WriteKey(SectorParam.Projectiles);
                _writer.WriteObjectArrayStart(projectileCount);
                for (int i = plan.First(FightUpdatePlan.Projectiles, s); i >= 0; i = plan.Next(FightUpdatePlan.Projectiles, i))
                {
                    WriteProjectile(projectiles[i], step);
                }
            }
            if (pickupCount > 0)
            {
                _writer.WriteKey(SectorParam.StaticEntities);
                _writer.WriteObjectArrayStart(pickupCount);
                for (int i = plan.First(FightUpdatePlan.Pickups, s); i >= 0; i = plan.Next(FightUpdatePlan.Pickups, i))
                {
                    WritePickup(pickups[i]);
                }
            }
        }
    }

    /// <summary>
    /// Either branch fills the same two reused buffers, which are then written whole. The live
    /// chart comes from the room's standing, with the client's own figures from its actor's round.
    /// </summary>
    private void WriteChartAndStatistics(FightActor actor, FightClientView view, ReadOnlySpan<(int ActorId, int Points, int Kills)> standing)
    {
        // Until the client deploys again it sees how the round it saw end ended.
        if (view.ShowsLastRound)
        {
            view.ShownChart.CopyTo(_chart, 0);
            view.ShownStatistics.CopyTo(_statistics, 0);
            // Works on the copy just made, so the chart the view keeps stays as the round left it.
            ForgetUnknown(view, _chart);
        }
        else
        {
            Chart(standing, view, actor.ActorId, actor.Round.Points, actor.Round.Kills, actor.Round.Place, _chart);
            actor.Round.WriteStatistics(_statistics);
        }
        _writer.WriteKey(TopChartInfo);
        _writer.WriteIntArrayValue(_chart);
        _writer.WriteKey(RoundStatistics);
        _writer.WriteIntArrayValue(_statistics);
    }

    /// <summary>
    /// Twelve values in a fixed order, whose size FightUpdatePlan counts as its CharacterBytes. A
    /// value added or widened here must be counted there too, or the update can outgrow the
    /// datagram it was planned for.
    /// </summary>
    private void WriteCharacter(FightCharacter c, in FightStepFacts step)
    {
        bool justDied = step.JustDied(c);
        _writer.WriteObjectArrayStart(SectorParam.CharacterParam.ParamsAmount);
        _writer.WriteShortValue(c.Id);
        _writer.WriteFloatValue(c.Position.X);
        _writer.WriteFloatValue(c.Position.Y);
        _writer.WriteShortValue(NetworkConfig.RotationShortConverter.ToShort(FightRules.Normalize(c.Rotation)));
        _writer.WriteShortValue(NetworkConfig.RotationShortConverter.ToShort(FightRules.Normalize(c.WeaponRotation)));
        _writer.WriteIntValue(Status(c, step, justDied));
        // The clamp comes before the cast, which would otherwise wrap: a health of 40000 goes as
        // 32767 and not as -25536, and one below zero goes as 0.
        _writer.WriteShortValue((short)Math.Clamp(c.Health, 0, short.MaxValue));
        _writer.WriteByteValue((byte)c.Level);
        // The death vector goes in the step of the death alone. At other times two nulls hold its
        // places, so that rating and stamina keep their positions. The plan adds the larger size
        // of the two floats by the same JustDied test.
        if (justDied)
        {
            _writer.WriteFloatValue(c.DeathVector.X);
            _writer.WriteFloatValue(c.DeathVector.Y);
        }
        else
        {
            _writer.WriteNull();
            _writer.WriteNull();
        }
        _writer.WriteShortValue(c.Owner.Loadout.Rating);
        // Rounded to a whole number before the clamp: 12.6 goes as 13.
        _writer.WriteShortValue((short)Math.Clamp(MathF.Round(c.Stamina), 0, short.MaxValue));
    }

    /// <summary>
    /// Builds the flags as bits of one int. A dead character returns early with the flags of its
    /// death and its body, so no swing, deploying or smile flag is ever set on a body.
    /// </summary>
    private static int Status(FightCharacter c, in FightStepFacts step, bool justDied)
    {
        int status = SectorParam.CharacterParam.StatusFlags.Default;
        if (c.Dead)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsDead;
            if (justDied)
            {
                status |= SectorParam.CharacterParam.StatusFlags.JustDied;
            }
            // Counted in ticks from the death, and set from then on: with a death at tick 100 the
            // flag first shows at tick 100 + BodyTicks.
            if (step.Tick - c.DiedTick >= RosterSystem.BodyTicks)
            {
                status |= SectorParam.CharacterParam.StatusFlags.NeedRemoveBody;
            }
            return status;
        }
        // Marks the one step in which the swing began, unlike the activated flag below, which
        // holds for as long as its condition does.
        if (step.SwingStarted(c))
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsWeaponAttacking;
        }
        // At exactly the deactivation time the flag is already off. The side of the swing is told
        // only together with it.
        if (c.SwingSeconds > c.Owner.Loadout.DeactivationTime)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsWeaponActivated;
            if (c.SwingSide < 0)
            {
                status |= SectorParam.CharacterParam.StatusFlags.IsAttakingToLeft;
            }
        }
        if (FightRules.Wastes(c.Owner.Loadout.CharacterConfig.GetCharacterLevel(c.Level)))
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsDecreasedHealthByTimer;
        }
        if (c.Deploying)
        {
            status |= SectorParam.CharacterParam.StatusFlags.IsDeploying;
        }
        // The smile flags lie in consecutive bits from ShowSmile1, so smile 1 shifts by 0 and
        // smile 3 by 2. The range check keeps any other number from a negative shift or from
        // setting a bit outside the smiles.
        if (c.SmileSeconds > 0f && c.Smile is >= 1 and <= InputNetworkCode.SmilesAmount)
        {
            status |= SectorParam.CharacterParam.StatusFlags.ShowSmile1 << (c.Smile - 1);
        }
        return status;
    }

    /// <summary>
    /// The two flags are set independently, so a projectile thrown and ended within one step
    /// carries both. The eight values are what the plan counts as ProjectileBytes.
    /// </summary>
    private void WriteProjectile(FightProjectile p, in FightStepFacts step)
    {
        byte status = SectorParam.ProjectileParam.StatusFlags.Default;
        if (step.JustCreated(p))
        {
            status |= SectorParam.ProjectileParam.StatusFlags.JustCreated;
        }
        if (p.Ending)
        {
            status |= SectorParam.ProjectileParam.StatusFlags.JustDied;
        }
        _writer.WriteObjectArrayStart(SectorParam.ProjectileParam.ParamsAmount);
        _writer.WriteShortValue(p.Id);
        _writer.WriteByteValue((byte)p.Config.ConfigId);
        _writer.WriteByteValue(status);
        _writer.WriteFloatValue(p.Position.X);
        _writer.WriteFloatValue(p.Position.Y);
        _writer.WriteShortValue(Velocity(p.Velocity.X));
        _writer.WriteShortValue(Velocity(p.Velocity.Y));
        _writer.WriteIntValue(p.Owner.ActorId);
    }

    /// <summary>A velocity component for the client: it decodes the quantised value and takes 0.8 of it in client units a second.</summary>
    private static short Velocity(float serverUnitsPerSecond) =>
        NetworkConfig.VelocityConverter.ToShort(Math.Clamp(serverUnitsPerSecond / (0.8f / ClientConfig.ServerToClientPositionModifier), -2000f, 2000f));

    /// <summary>
    /// Changed and idle pickups share this record of six values, counted by the plan as
    /// PickupBytes.
    /// </summary>
    private void WritePickup(FightPickup pickup)
    {
        _writer.WriteObjectArrayStart(SectorParam.StaticEntityParam.ParamsAmount);
        _writer.WriteShortValue(pickup.Id);
        _writer.WriteShortValue(pickup.Config.ConfigId);
        _writer.WriteFloatValue(pickup.Position.X);
        _writer.WriteFloatValue(pickup.Position.Y);
        _writer.WriteByteValue(pickup.Status);
        _writer.WriteShortValue(pickup.InteractingCharacter);
    }

    /// <summary>
    /// Five (actor id, points, kills) triples, -1 where a place is empty; then the client's own triple and place. An
    /// actor the client has not acknowledged the roster entry of is left out, as the client could not name it.
    /// </summary>
    public static void Chart(ReadOnlySpan<(int ActorId, int Points, int Kills)> standing, FightClientView view, int ownId, int ownPoints, int ownKills, int ownPlace, Span<int> chart)
    {
        // Two positions run side by side: the place in the chart and the rank in the standing. An
        // unknown actor uses up a rank but no place, so those after it move up: a standing of
        // actors 7, 9 and 4 with 9 unknown gives 7, 4 and then empty places.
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
                chart[3 * place] = id;
                chart[(3 * place) + 1] = points;
                chart[(3 * place) + 2] = kills;
            }
            else
            {
                // Empty places are written too, as the caller's buffer is reused and still holds
                // the last chart.
                chart[3 * place] = chart[(3 * place) + 1] = chart[(3 * place) + 2] = -1;
            }
        }
        // With five places the own figures start at index 15 and end at 18, so the span needs at
        // least 19 elements. They are written even when the client also stands among the top
        // places, and without asking whether it knows its own actor.
        int own = 3 * GameConfig.TopChartSendPlacesAmount;
        chart[own] = ownId;
        chart[own + 1] = ownPoints;
        chart[own + 2] = ownKills;
        chart[own + 3] = ownPlace;
    }

    /// <summary>Empties the places of an ended round's chart whose actors the client no longer knows: they left since.</summary>
    private static void ForgetUnknown(FightClientView view, int[] chart)
    {
        for (int place = 0; place < GameConfig.TopChartSendPlacesAmount; place++)
        {
            int id = chart[3 * place];
            // A place already empty is passed over. Unlike in Chart, those below do not move up,
            // so the others keep the places they ended the round in.
            if (id != -1 && !view.KnowsActor(id))
            {
                chart[3 * place] = chart[(3 * place) + 1] = chart[(3 * place) + 2] = -1;
            }
        }
    }

    /// <summary>A roster update: no sectors, the step's roster events.</summary>
    public void Events(long timestamp, ReadOnlySpan<FightEvent> events)
    {
        // A first pass to learn the array's length, which goes ahead of its elements. It counts
        // values and not events, as the events lie flat one after another: a kill and a death make
        // 4 + 3 = 7. Both passes must skip the same events.
        int elements = 0;
        foreach (FightEvent e in events)
        {
            elements += e.IsRoster ? EventElements(e) : 0;
        }
        Begin(3);
        _writer.WriteKey(Timestamp);
        _writer.WriteLongValue(timestamp);
        _writer.WriteKey(SectorsInfo);
        // No sector goes with roster news, but the key is still written, as in an update, and is
        // one of the three parameters counted above.
        _writer.WriteObjectArrayStart(0);
        _writer.WriteKey(FightInfoEvents);
        _writer.WriteObjectArrayStart(elements);
        foreach (FightEvent e in events)
        {
            if (e.IsRoster)
            {
                WriteEvent(e);
            }
        }
    }

    /// <summary>
    /// The type comes first, as what follows differs by type. Each case must write as many values
    /// as EventElements gives for it, or the announced length no longer fits the array.
    /// </summary>
    private void WriteEvent(in FightEvent e)
    {
        _writer.WriteByteValue(e.Type);
        switch (e.Type)
        {
            case FightInfoParam.EventType.PlayerJoinedGame:
                WriteActor(e.Actor);
                break;
            case FightInfoParam.EventType.PlayerLeftGame:
                _writer.WriteIntValue(e.Actor.ActorId);
                break;
            case FightInfoParam.EventType.CharacterSpawned:
                _writer.WriteIntValue(e.OwnerId);
                _writer.WriteShortValue(e.CharacterId);
                break;
            case FightInfoParam.EventType.CharacterWasKilled:
                _writer.WriteShortValue(e.CharacterId);
                _writer.WriteIntValue(e.Actor.ActorId);
                _writer.WriteFloatValue(e.TimeToSpawn);
                break;
            case FightInfoParam.EventType.CharacterDied:
                _writer.WriteShortValue(e.CharacterId);
                _writer.WriteFloatValue(e.TimeToSpawn);
                break;
            // Any type not named above carries its character's id alone, matching the 2 elements
            // that EventElements gives by default.
            default:
                _writer.WriteShortValue(e.CharacterId);
                break;
        }
    }

    /// <summary>
    /// Elements of one event in the flat array, its type byte among them: a kill has the type,
    /// character id, actor id and time to spawn, which makes 4. A new case in WriteEvent needs its
    /// number here.
    /// </summary>
    private static int EventElements(in FightEvent e) => e.Type switch
    {
        FightInfoParam.EventType.PlayerJoinedGame => 1 + ActorElements,
        FightInfoParam.EventType.CharacterSpawned => 1 + FightInfoParam.CharacterParam.ParamsAmount,
        FightInfoParam.EventType.CharacterWasKilled => 4,
        FightInfoParam.EventType.CharacterDied => 3,
        _ => 2,
    };

    /// <summary>The whole roster: every actor, and every character still in the room.</summary>
    public void Roster(long timestamp, IReadOnlyList<FightActor> actors, ReadOnlySpan<FightCharacter> characters)
    {
        // Counts the characters still in the room before the array is started. The writing loop
        // below must keep the same test of Removed.
        int count = 0;
        foreach (FightCharacter c in characters)
        {
            count += c.Removed ? 0 : 1;
        }
        // All four parameters are written even when an array is empty, so the number is fixed.
        Begin(4);
        _writer.WriteKey(Timestamp);
        _writer.WriteLongValue(timestamp);
        _writer.WriteKey(SectorsInfo);
        _writer.WriteObjectArrayStart(0);
        _writer.WriteKey(FightInfoActors);
        // One flat array for all actors: three actors of ten values each are announced as 30
        // elements.
        _writer.WriteObjectArrayStart(actors.Count * ActorElements);
        for (int a = 0; a < actors.Count; a++)
        {
            WriteActor(actors[a]);
        }
        _writer.WriteKey(FightInfoCharacters);
        _writer.WriteObjectArrayStart(count * FightInfoParam.CharacterParam.ParamsAmount);
        foreach (FightCharacter c in characters)
        {
            if (!c.Removed)
            {
                // Owner first, then character, the same order as in a CharacterSpawned event.
                _writer.WriteIntValue(c.Owner.ActorId);
                _writer.WriteShortValue(c.Id);
            }
        }
    }

    /// <summary>A message of the fight update event with <paramref name="parameters"/> parameters, from the writer's start.</summary>
    private void Begin(int parameters)
    {
        // Drops the message before. The head is written at once, so the caller must already know
        // how many parameters it will write.
        _writer.Reset();
        _writer.WriteEventHead(EventOperationCode.FightUpdate, parameters);
    }

    /// <summary>An actor with its one slot: the character and weapon it fights with.</summary>
    private void WriteActor(FightActor actor)
    {
        // The joined event and the full roster both come through here, so a change to the order of
        // values reaches both.
        _writer.WriteIntValue(actor.ActorId);
        _writer.WriteStringValue(actor.Name);
        _writer.WriteIntValue(actor.Loadout.ExpTotal);
        _writer.WriteByteValue(0);
        _writer.WriteByteValue(Team.UndefinedIndex);
        _writer.WriteByteValue(1);
        _writer.WriteShortValue(actor.Loadout.CharacterConfig.ConfigId);
        _writer.WriteShortValue(actor.Loadout.CharacterInventoryIndex);
        _writer.WriteShortValue(actor.Loadout.WeaponConfigId);
        _writer.WriteShortValue(actor.Loadout.WeaponInventoryIndex);
    }
}
