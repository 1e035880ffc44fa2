using System;
using System.Collections.Generic;
using Karnholt.Server;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer;

/// <summary>
/// Writes what the room tells its clients in the wire format, into one reused buffer (<see cref="FightUpdateWriter"/>):
/// a client's fight update as its <see cref="FightUpdatePlan"/> chose it, and the roster messages that travel
/// reliably beside the updates.
/// </summary>
internal sealed class FightUpdateEncoder
{
    private const int ActorElements = FightInfoParam.ActorParam.ParamsAmount + FightInfoParam.SlotParam.ParamsAmount;

    private readonly FightUpdateWriter _writer = new();
    private readonly int[] _chart = new int[FightUpdateNetworkCode.TopChartLength];
    private readonly int[] _statistics = new int[FightUpdateNetworkCode.RoundStatisticsLength];

    /// <summary>The last message written.</summary>
    public ReadOnlySpan<byte> Written => _writer.Written;

    public int Length => _writer.Length;

    /// <summary>A client's fight update: the sectors left, the records of the plan by sector, the hits, and the chart when it goes.</summary>
    public void Update(FightActor actor, FightClientView view, FightUpdatePlan plan, in FightStepFacts step, in FightRecords state, long timestamp)
    {
        ReadOnlySpan<short> abandoned = plan.Abandoned;
        ReadOnlySpan<short> hits = step.HitsOf(actor);
        int parameters = 2 + (abandoned.Length > 0 ? 1 : 0) + (hits.Length > 0 ? 1 : 0) + (plan.Chart ? 2 : 0);
        _writer.Begin(EventOperationCode.FightUpdate, parameters);
        _writer.Key(Timestamp);
        _writer.LongValue(timestamp);
        if (abandoned.Length > 0)
        {
            _writer.Key(AbandonedSectors);
            _writer.ShortArrayValue(abandoned);
        }
        WriteSectors(plan, step, state);
        if (hits.Length > 0)
        {
            _writer.Key(DamageInfo);
            _writer.ShortArrayValue(hits);
        }
        if (plan.Chart)
        {
            WriteChartAndStatistics(actor, view, state.Standing);
        }
    }

    private void WriteSectors(FightUpdatePlan plan, in FightStepFacts step, in FightRecords state)
    {
        ReadOnlySpan<short> sectors = plan.Sectors;
        _writer.Key(SectorsInfo);
        _writer.ObjectArrayStart(sectors.Length);
        foreach (short s in sectors)
        {
            int characterCount = plan.Count(FightUpdatePlan.Characters, s), projectileCount = plan.Count(FightUpdatePlan.Projectiles, s), pickupCount = plan.Count(FightUpdatePlan.Pickups, s);
            _writer.MapStart(1 + (characterCount > 0 ? 1 : 0) + (projectileCount > 0 ? 1 : 0) + (pickupCount > 0 ? 1 : 0));
            _writer.Key(SectorParam.SectorId);
            _writer.ShortValue(s);
            if (characterCount > 0)
            {
                _writer.Key(SectorParam.Characters);
                _writer.ObjectArrayStart(characterCount);
                for (int i = plan.First(FightUpdatePlan.Characters, s); i >= 0; i = plan.Next(FightUpdatePlan.Characters, i))
                {
                    WriteCharacter(state.Characters[i], step);
                }
            }
            if (projectileCount > 0)
            {
                _writer.Key(SectorParam.Projectiles);
                _writer.ObjectArrayStart(projectileCount);
                for (int i = plan.First(FightUpdatePlan.Projectiles, s); i >= 0; i = plan.Next(FightUpdatePlan.Projectiles, i))
                {
                    WriteProjectile(state.Projectiles[i], step);
                }
            }
            if (pickupCount > 0)
            {
                _writer.Key(SectorParam.StaticEntities);
                _writer.ObjectArrayStart(pickupCount);
                for (int i = plan.First(FightUpdatePlan.Pickups, s); i >= 0; i = plan.Next(FightUpdatePlan.Pickups, i))
                {
                    WritePickup(state.Pickups[i]);
                }
            }
        }
    }

    private void WriteChartAndStatistics(FightActor actor, FightClientView view, ReadOnlySpan<(int ActorId, int Points, int Kills)> standing)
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
            Chart(standing, view, actor.ActorId, actor.Round.Points, actor.Round.Kills, actor.Round.Place, _chart);
            actor.Round.WriteStatistics(_statistics);
        }
        _writer.Key(TopChartInfo);
        _writer.IntArrayValue(_chart);
        _writer.Key(RoundStatistics);
        _writer.IntArrayValue(_statistics);
    }

    private void WriteCharacter(FightCharacter c, in FightStepFacts step)
    {
        bool justDied = step.JustDied(c);
        _writer.ObjectArrayStart(SectorParam.CharacterParam.ParamsAmount);
        _writer.ShortValue(c.Id);
        _writer.FloatValue(c.Position.X);
        _writer.FloatValue(c.Position.Y);
        _writer.ShortValue(NetworkConfig.RotationShortConverter.ToShort(FightRules.Normalize(c.Rotation)));
        _writer.ShortValue(NetworkConfig.RotationShortConverter.ToShort(FightRules.Normalize(c.WeaponRotation)));
        _writer.IntValue(Status(c, step, justDied));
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
            if (step.Tick - c.DiedTick >= RosterSystem.BodyTicks)
            {
                status |= SectorParam.CharacterParam.StatusFlags.NeedRemoveBody;
            }
            return status;
        }
        if (step.SwingStarted(c))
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
        if (FightRules.Wastes(c.Owner.Loadout.CharacterConfig.GetCharacterLevel(c.Level)))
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

    private void WriteProjectile(FightProjectile p, in FightStepFacts step)
    {
        byte status = SectorParam.ProjectileParam.StatusFlags.Default;
        if (step.JustCreated(p))
        {
            status |= SectorParam.ProjectileParam.StatusFlags.JustCreated;
        }
        if (step.Ending(p))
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
    public static void Chart(ReadOnlySpan<(int ActorId, int Points, int Kills)> standing, FightClientView view, int ownId, int ownPoints, int ownKills, int ownPlace, Span<int> chart)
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
                chart[3 * place] = id;
                chart[(3 * place) + 1] = points;
                chart[(3 * place) + 2] = kills;
            }
            else
            {
                chart[3 * place] = chart[(3 * place) + 1] = chart[(3 * place) + 2] = -1;
            }
        }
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
            if (id != -1 && !view.KnowsActor(id))
            {
                chart[3 * place] = chart[(3 * place) + 1] = chart[(3 * place) + 2] = -1;
            }
        }
    }

    /// <summary>A roster update: no sectors, the step's roster events.</summary>
    public void Events(long timestamp, ReadOnlySpan<FightEvent> events)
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
            if (e.IsRoster)
            {
                WriteEvent(e);
            }
        }
    }

    private void WriteEvent(in FightEvent e)
    {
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
            WriteActor(actors[a]);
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
