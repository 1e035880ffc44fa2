using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Karnholt.Server;
using Realtime;
using Realtime.Wire;
using Xunit;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer.Tests;

/// <summary>A planned update written by the encoder and read back by the wire's decoder, on records built by hand.</summary>
public sealed class FightUpdateEncoderTests
{
    private const long Timestamp = 123_456_789_012;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlannedUpdateReadsBackAsItsRecordsGroupedByTheirSectors(bool slow)
    {
        var fight = new HandBuiltRecords();
        FightCharacter own = fight.Own(fight.SectorMiddle(3, 3));
        // The view starts elsewhere: the sectors it leaves are named.
        fight.Choose(slow: false);
        own.Position = fight.SectorMiddle(3, 14);
        own.Health = 321;
        fight.Hits.Add(new FightHit(fight.Client, 7, 40));
        FightCharacter died = fight.Deploy(1, fight.SectorMiddle(4, 14) + new Vector2(5f, 6f));
        died.Dead = true;
        died.DiedTick = fight.Tick;
        died.DeathVector = new Vector2(0.25f, -0.5f);
        FightCharacter body = fight.Deploy(2, fight.SectorMiddle(4, 14));
        body.Dead = true;
        body.DiedTick = fight.Tick - RosterSystem.BodyTicks;
        FightProjectile thrown = fight.Projectile(0, fight.SectorMiddle(3, 13));
        fight.Thrown.Add(thrown);
        thrown.Velocity = new Vector2(280f, -560f);
        FightPickup pickup = fight.Pickup(0, fight.SectorMiddle(4, 13), SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter);
        pickup.InteractingCharacter = own.Id;
        fight.Choose(slow);
        fight.Standing = [(HandBuiltRecords.ClientId, 9, 1)];
        var encoder = new FightUpdateEncoder();

        encoder.Update(fight.Client, fight.View, fight.Plan, fight.Step, fight, Timestamp);

        EventData update = WireCodec.ReadEvent(encoder.Written);
        Assert.Equal(EventOperationCode.FightUpdate, update.Code);
        Assert.Equal(Timestamp, (long)update.Parameters[FightUpdateNetworkCode.EventParam.Timestamp]!);
        Assert.Equal(fight.Plan.Abandoned.ToArray(), (short[])update.Parameters[AbandonedSectors]!);
        Assert.Contains(fight.Arena.SectorAt(3, 3), fight.Plan.Abandoned.ToArray());
        Assert.Equal(new short[] { 7, 40 }, (short[])update.Parameters[DamageInfo]!);
        Assert.Equal(slow, update.Parameters.ContainsKey(TopChartInfo));
        Assert.Equal(slow, update.Parameters.ContainsKey(RoundStatistics));
        if (slow)
        {
            Assert.Equal([HandBuiltRecords.ClientId, 9, 1], ((int[])update.Parameters[TopChartInfo]!)[..3]);
        }

        var records = new Dictionary<short, (short Sector, object?[] Record)>();
        foreach (Dictionary<byte, object?> sector in ((object?[])update.Parameters[SectorsInfo]!).Cast<Dictionary<byte, object?>>())
        {
            short id = (short)sector[SectorParam.SectorId]!;
            foreach (byte kind in new[] { SectorParam.Characters, SectorParam.Projectiles, SectorParam.StaticEntities })
            {
                foreach (object?[] record in sector.TryGetValue(kind, out object? list) ? ((object?[])list!).Cast<object?[]>() : [])
                {
                    records.Add((short)record[0]!, (id, record));
                }
            }
        }
        Assert.Equal(new short[] { own.Id, died.Id, body.Id, thrown.Id, pickup.Id }.Order(), records.Keys.Order());
        Assert.All(records.Values, r => Assert.Equal(fight.Arena.SectorOf(Position(r.Record)), r.Sector));

        object?[] ownRecord = records[own.Id].Record;
        Assert.Equal((own.Position.X, own.Position.Y, (short)321), ((float)ownRecord[SectorParam.CharacterParam.PositionX]!, (float)ownRecord[SectorParam.CharacterParam.PositionY]!, (short)ownRecord[SectorParam.CharacterParam.HealthPoints]!));
        Assert.Equal(0, (int)ownRecord[SectorParam.CharacterParam.Status]! & SectorParam.CharacterParam.StatusFlags.IsDead);
        Assert.Null(ownRecord[SectorParam.CharacterParam.DeadMoveVectorX]);
        object?[] diedRecord = records[died.Id].Record;
        Assert.Equal(SectorParam.CharacterParam.StatusFlags.IsDead | SectorParam.CharacterParam.StatusFlags.JustDied, (int)diedRecord[SectorParam.CharacterParam.Status]!);
        Assert.Equal((0.25f, -0.5f), ((float)diedRecord[SectorParam.CharacterParam.DeadMoveVectorX]!, (float)diedRecord[SectorParam.CharacterParam.DeadMoveVectorY]!));
        Assert.Equal(SectorParam.CharacterParam.StatusFlags.IsDead | SectorParam.CharacterParam.StatusFlags.NeedRemoveBody, (int)records[body.Id].Record[SectorParam.CharacterParam.Status]!);
        object?[] thrownRecord = records[thrown.Id].Record;
        Assert.Equal(SectorParam.ProjectileParam.StatusFlags.JustCreated, (byte)thrownRecord[SectorParam.ProjectileParam.Status]!);
        Assert.Equal(HandBuiltRecords.ClientId, (int)thrownRecord[SectorParam.ProjectileParam.OwnerId]!);
        // Server units a second over 28, quantised over -2000 to 2000.
        Assert.Equal(10f, NetworkConfig.VelocityConverter.ToFloat((short)thrownRecord[SectorParam.ProjectileParam.LinearVelocityX]!), 0.1f);
        Assert.Equal(-20f, NetworkConfig.VelocityConverter.ToFloat((short)thrownRecord[SectorParam.ProjectileParam.LinearVelocityY]!), 0.1f);
        object?[] pickupRecord = records[pickup.Id].Record;
        Assert.Equal((SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter, own.Id), ((byte)pickupRecord[SectorParam.StaticEntityParam.Status]!, (short)pickupRecord[SectorParam.StaticEntityParam.InteractingCharacterId]!));
    }

    /// <summary>Where a record of a character (12 elements), a projectile (8) or a pickup (6) stands.</summary>
    private static Vector2 Position(object?[] record)
    {
        int x = record.Length switch
        {
            SectorParam.ProjectileParam.ParamsAmount => SectorParam.ProjectileParam.PositionX,
            SectorParam.StaticEntityParam.ParamsAmount => SectorParam.StaticEntityParam.PositionX,
            _ => SectorParam.CharacterParam.PositionX,
        };
        return new Vector2((float)record[x]!, (float)record[x + 1]!);
    }
}
