using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Realtime.Wire;
using Xunit;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer.Tests;

/// <summary>What a client's update carries, planned on records built by hand.</summary>
public sealed class FightUpdatePlanTests
{
    // An update's head (event code, count, timestamp, the sectors' key and array), a character record, and what the
    // first record of a sector adds: the sector's map and the kind's key and array.
    private const int Head = 16;
    private const int Character = 39;
    private const int FirstInSector = 10;

    /// <summary>The chart, and the idle pickups with it, go in a slow step or while still due from an earlier one.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AnUpdateThatFitsCarriesEveryKnownCharacterAndProjectileAndThePickupsInViewTheIdleOnlyWithTheChart(bool slow, bool stillDue)
    {
        var fight = new HandBuiltRecords();
        fight.View.SlowDue = stillDue;
        fight.Own(fight.SectorMiddle(2, 2));
        fight.Deploy(1, fight.SectorMiddle(12, 12));
        // Standing in the room, but the client was never told of it.
        fight.Characters[2].Removed = false;
        fight.Projectile(0, fight.SectorMiddle(12, 12));
        fight.Pickup(0, fight.SectorMiddle(3, 3), SectorParam.StaticEntityParam.StatusFlags.Spawned);
        fight.Pickup(1, fight.SectorMiddle(6, 6));
        fight.Pickup(2, fight.SectorMiddle(7, 2), SectorParam.StaticEntityParam.StatusFlags.Spawned);

        fight.Choose(slow);

        bool chart = slow || stillDue;
        Assert.False(fight.Plan.ByRelevance);
        Assert.Equal(chart, fight.Plan.Chart);
        Assert.Equal([0, 1], fight.Carried(FightUpdatePlan.Characters));
        Assert.Equal([0], fight.Carried(FightUpdatePlan.Projectiles));
        Assert.Equal(chart ? [0, 1] : [0], fight.Carried(FightUpdatePlan.Pickups));
    }

    /// <summary>
    /// Slot 0 the client's own; 1 to 10 standing ever farther; 11 the farthest, not carried for as long as makes it
    /// urgent; 10 one update short of that; 12 a body lying nearest of all. Each case has room for exactly as many
    /// characters as it expects.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 0, 11 })]
    [InlineData(new[] { 0, 11, 1 })]
    [InlineData(new[] { 0, 11, 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new[] { 0, 11, 1, 2, 3, 4, 5, 6, 7, 8, 10 })]
    [InlineData(new[] { 0, 11, 1, 2, 3, 4, 5, 6, 7, 8, 10, 9 })]
    [InlineData(new[] { 0, 11, 1, 2, 3, 4, 5, 6, 7, 8, 10, 9, 12 })]
    public void AFullUpdateTakesItsOwnThenTheUrgentThenTheEightNearestStandingThenTheStalestAndTheBodiesLast(int[] expected)
    {
        int room = Head + FirstInSector + (Character * expected.Length);
        Assert.Equal(expected.Order(), Fill(room));
        // A byte less leaves the last of them out.
        Assert.Equal(expected[..^1].Order(), Fill(room - 1));
    }

    private static int[] Fill(int maxUpdateBody)
    {
        var fight = new HandBuiltRecords(maxUpdateBody);
        fight.View.Updates = 10;
        Vector2 corner = fight.SectorMiddle(2, 2) - (fight.Arena.SectorSize * 0.45f);
        Vector2 Along(float share) => corner + new Vector2(fight.Arena.SectorSize.X * share, 0f);
        fight.Own(Along(0f));
        for (int slot = 1; slot <= 11; slot++)
        {
            fight.Deploy(slot, Along(0.05f + (0.07f * slot)));
        }
        fight.View.CharacterSentAt[11] = fight.View.Updates - FightReplicator.UrgentUpdates;
        fight.View.CharacterSentAt[10] = fight.View.Updates - FightReplicator.UrgentUpdates + 1;
        FightCharacter body = fight.Deploy(12, Along(0.01f));
        body.Dead = true;
        body.DiedTick = fight.Tick - 1;

        fight.Choose(slow: false);

        int[] carried = fight.Carried(FightUpdatePlan.Characters);
        // Only an update that cannot carry all thirteen is filled by relevance.
        Assert.Equal(carried.Length < 13, fight.Plan.ByRelevance);
        return carried;
    }

    /// <summary>
    /// One plan serves every client of a room in turn: what it ordered for one update brings no character into the
    /// next that the client no longer knows, even with every character it knows overdue.
    /// </summary>
    [Fact]
    public void AFullUpdateCarriesNoCharacterItsClientNoLongerKnows()
    {
        var fight = new HandBuiltRecords();
        fight.Own(fight.SectorMiddle(3, 3));
        fight.Deploy(1, fight.SectorMiddle(3, 3));
        FightCharacter gone = fight.Deploy(2, fight.SectorMiddle(3, 3));
        fight.View.Updates = FightReplicator.UrgentUpdates;
        // More projectiles than one update holds.
        for (int i = 0; i < 40; i++)
        {
            fight.Projectile(i, fight.SectorMiddle(3, 3));
        }
        fight.Choose(slow: false);
        Assert.Equal([0, 1, 2], Listed(fight.Plan, FightUpdatePlan.Characters));
        fight.View.Told(new FightEvent(FightInfoParam.EventType.CharacterRemoved, gone.Owner, gone, 0), fight.Link.SendReliable([]));

        fight.Choose(slow: false);

        Assert.True(fight.Plan.ByRelevance);
        Assert.Equal([0, 1], Listed(fight.Plan, FightUpdatePlan.Characters));
    }

    /// <summary>
    /// A full update gives the characters standing most of its room, then the projectiles what is left, then the
    /// bodies and the changed pickups; the idle ones wait for the chart. The room is exactly that of the client's own
    /// character, the twenty others, the projectiles and the pickups carried, all in one sector: with the body, or
    /// without it, which then takes no projectile's room.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(10, false)]
    public void AFullUpdateGivesTheCharactersMostOfItsRoomThenTheProjectilesThenTheBodiesAndTheChangedPickups(int projectiles, bool bodyFits)
    {
        int pickups = bodyFits ? 2 : 1;
        int room = FightUpdatePlan.HeadBytes + FightUpdatePlan.SectorBytes + (3 * FightUpdatePlan.KindBytes)
            + ((bodyFits ? 22 : 21) * FightUpdatePlan.CharacterBytes(justDied: false)) + (projectiles * FightUpdatePlan.ProjectileBytes) + (pickups * FightUpdatePlan.PickupBytes);
        var fight = new HandBuiltRecords(room);
        Vector2 here = fight.SectorMiddle(3, 3);
        fight.Own(here);
        for (int slot = 1; slot <= 20; slot++)
        {
            fight.Deploy(slot, here + new Vector2(slot, 0f));
        }
        FightCharacter body = fight.Deploy(21, here);
        body.Dead = true;
        body.DiedTick = fight.Tick - 1;
        for (int i = 0; i < projectiles; i++)
        {
            fight.Projectile(i, here);
        }
        for (int i = 0; i < 40; i++)
        {
            fight.Pickup(i, here, i < 30 ? SectorParam.StaticEntityParam.StatusFlags.Spawned : SectorParam.StaticEntityParam.StatusFlags.Idle);
        }

        fight.Choose(slow: false);

        Assert.True(fight.Plan.ByRelevance);
        Assert.Equal(Enumerable.Range(0, bodyFits ? 22 : 21), Listed(fight.Plan, FightUpdatePlan.Characters));
        Assert.Equal(Enumerable.Range(0, projectiles), Listed(fight.Plan, FightUpdatePlan.Projectiles));
        Assert.Equal(Enumerable.Range(0, pickups), Listed(fight.Plan, FightUpdatePlan.Pickups));
    }

    /// <summary>
    /// What the share of the characters standing left of them goes in turn with the changed pickups, one of each, so
    /// that neither starves the other: after its own and the eight nearest, twelve fill the share, then three more
    /// and two pickups fill the datagram.
    /// </summary>
    [Fact]
    public void CharactersLeftAfterTheirShareAndTheChangedPickupsGoInTurn()
    {
        var fight = new HandBuiltRecords();
        Vector2 here = fight.SectorMiddle(3, 3);
        fight.Own(here);
        for (int slot = 1; slot <= 40; slot++)
        {
            fight.Deploy(slot, here + new Vector2(slot, 0f));
        }
        for (int i = 0; i < 40; i++)
        {
            fight.Pickup(i, here, SectorParam.StaticEntityParam.StatusFlags.Spawned);
        }

        fight.Choose(slow: false);

        Assert.Equal(1 + 8 + 12 + 3, Listed(fight.Plan, FightUpdatePlan.Characters).Length);
        Assert.Equal([0, 1], Listed(fight.Plan, FightUpdatePlan.Pickups));
    }

    /// <summary>
    /// After an update that had to be filled the next is filled by relevance, yet carries all there is when it fits,
    /// and the chart only when due; once one left nothing out, the next counts all first again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUpdateAfterAFilledOneCarriesAllThatFitsAndTheChartOnlyWhenDue(bool slow)
    {
        var fight = new HandBuiltRecords();
        fight.Own(fight.SectorMiddle(3, 3));
        fight.Deploy(1, fight.SectorMiddle(3, 4));
        fight.Projectile(0, fight.SectorMiddle(4, 4));
        fight.Pickup(0, fight.SectorMiddle(2, 2), SectorParam.StaticEntityParam.StatusFlags.Spawned);
        fight.Pickup(1, fight.SectorMiddle(2, 3));
        fight.View.Filled = true;

        fight.Choose(slow);
        fight.Plan.Carried(fight.View);

        Assert.Equal((true, slow), (fight.Plan.ByRelevance, fight.Plan.Chart));
        Assert.Equal([0, 1], Listed(fight.Plan, FightUpdatePlan.Characters));
        Assert.Equal([0], Listed(fight.Plan, FightUpdatePlan.Projectiles));
        Assert.Equal(slow ? [0, 1] : [0], Listed(fight.Plan, FightUpdatePlan.Pickups));

        fight.Choose(slow: false);

        Assert.False(fight.Plan.ByRelevance);
        Assert.Equal([0], Listed(fight.Plan, FightUpdatePlan.Projectiles));
    }

    /// <summary>The slots of <paramref name="kind"/> in the plan's sectors, as the encoder walks them.</summary>
    private static int[] Listed(FightUpdatePlan plan, int kind)
    {
        var slots = new List<int>();
        foreach (short s in plan.Sectors)
        {
            for (int i = plan.First(kind, s); i >= 0; i = plan.Next(kind, i))
            {
                slots.Add(i);
            }
        }
        return slots.Order().ToArray();
    }

    /// <summary>
    /// A pickup in every sector of the view's column and of its row, of the view, and around the sector the view
    /// would have with its column and row swapped: the client gets those within four sectors of its own by column and by row, all
    /// of them while they fit, and never one of another row.
    /// </summary>
    [Theory]
    [InlineData(65_000, true)]
    [InlineData(1018, false)]
    public void AViewOffTheDiagonalCarriesThePickupsOfItsOwnSectorsOnly(int maxUpdateBody, bool fits)
    {
        var fight = new HandBuiltRecords(maxUpdateBody);
        int cx = 1, cy = fight.Arena.SectorsY - 2;
        Assert.True(cy - cx > 2 * FightReplicator.ViewSectors, "the map is too small to tell a column from a row");
        fight.Own(fight.SectorMiddle(cx, cy));
        var sectors = new System.Collections.Generic.List<(int X, int Y)>();
        for (int ix = 0; ix < fight.Arena.SectorsX; ix++)
        {
            sectors.Add((ix, cy));
        }
        for (int iy = 0; iy < fight.Arena.SectorsY; iy++)
        {
            sectors.Add((cx, iy));
        }
        for (int d = -1; d <= 1; d++)
        {
            sectors.Add((cy + d, cx));
            sectors.Add((cy, cx + d + 1));
        }
        // And the whole view's, more than one datagram holds.
        for (int ix = 0; ix <= cx + FightReplicator.ViewSectors; ix++)
        {
            for (int iy = cy - FightReplicator.ViewSectors; iy <= cy + FightReplicator.ViewSectors; iy++)
            {
                sectors.Add((ix, iy));
            }
        }
        sectors = sectors.Distinct().Where(s => s.X < fight.Arena.SectorsX && s.Y < fight.Arena.SectorsY).ToList();
        Assert.True(sectors.Count <= HandBuiltRecords.PickupSlots);
        for (int i = 0; i < sectors.Count; i++)
        {
            fight.Pickup(i, fight.SectorMiddle(sectors[i].X, sectors[i].Y));
        }

        fight.Choose(slow: true);

        int[] inView = Enumerable.Range(0, sectors.Count)
            .Where(i => Math.Abs(sectors[i].X - cx) <= FightReplicator.ViewSectors && Math.Abs(sectors[i].Y - cy) <= FightReplicator.ViewSectors).ToArray();
        int[] carried = fight.Carried(FightUpdatePlan.Pickups);
        Assert.Equal(!fits, fight.Plan.ByRelevance);
        Assert.NotEmpty(carried);
        Assert.Subset(inView.ToHashSet(), carried.ToHashSet());
        if (fits)
        {
            Assert.Equal(inView, carried);
        }
    }

    /// <summary>More pickups in view than one update holds, changed or idle: each update goes on where the last stopped, so every one comes round.</summary>
    [Theory]
    [InlineData(SectorParam.StaticEntityParam.StatusFlags.Spawned)]
    [InlineData(SectorParam.StaticEntityParam.StatusFlags.Idle)]
    public void PickupsThatDoNotAllFitComeRoundInTurn(byte status)
    {
        var fight = new HandBuiltRecords();
        fight.Own(fight.SectorMiddle(3, 3));
        for (int i = 0; i < 100; i++)
        {
            fight.Pickup(i, fight.SectorMiddle(2 + (i % 3), 3));
            fight.Pickups[i].Status = status;
        }
        var carried = new List<int[]>();

        for (int update = 0; update < 3; update++)
        {
            // The idle ones go with the chart only.
            fight.Choose(slow: true);
            fight.Plan.Carried(fight.View);
            carried.Add(fight.Carried(FightUpdatePlan.Pickups));
        }

        Assert.All(carried, c => Assert.InRange(c.Length, 1, 99));
        Assert.Equal(Enumerable.Range(0, 100), carried.SelectMany(c => c).Distinct().Order());
    }

    /// <summary>The next update goes on with the pickups from where the last stopped, and from the next one in slot order when that one is gone since.</summary>
    [Fact]
    public void ThePickupsTurnGoesOnFromTheNextWhenTheOneItStoppedAtIsGone()
    {
        var fight = new HandBuiltRecords();
        fight.Own(fight.SectorMiddle(3, 3));
        for (int i = 0; i < 100; i++)
        {
            fight.Pickup(i, fight.SectorMiddle(3, 3), SectorParam.StaticEntityParam.StatusFlags.Spawned);
        }
        fight.Choose(slow: false);
        fight.Plan.Carried(fight.View);
        int stopped = Listed(fight.Plan, FightUpdatePlan.Pickups).Max() + 1;
        fight.Pickups[stopped].Active = false;

        fight.Choose(slow: false);

        Assert.Equal(stopped + 1, Listed(fight.Plan, FightUpdatePlan.Pickups).Min());
    }

    /// <summary>
    /// In an update too full for all its characters the due chart goes only once it has waited a whole turn, and then
    /// before them; until it goes it stays due and counts the updates it waited.
    /// </summary>
    [Theory]
    [InlineData(FightReplicator.SlowEvery - 1, false)]
    [InlineData(FightReplicator.SlowEvery, true)]
    public void AFullUpdateTakesTheDueChartOnceItHasWaitedAWholeTurn(int waited, bool chart)
    {
        var fight = new HandBuiltRecords();
        fight.Own(fight.SectorMiddle(3, 3));
        for (int slot = 1; slot < 40; slot++)
        {
            fight.Deploy(slot, fight.SectorMiddle(3, 3));
        }
        fight.View.SlowDue = true;
        fight.View.SlowWaited = waited;

        fight.Choose(slow: false);
        fight.Plan.Carried(fight.View);

        Assert.True(fight.Plan.ByRelevance);
        Assert.Equal(chart, fight.Plan.Chart);
        Assert.Equal((!chart, chart ? 0 : waited + 1), (fight.View.SlowDue, fight.View.SlowWaited));
    }

    /// <summary>
    /// A sector the view left is named by the next few updates, so that one lost update does not keep its pickups on
    /// the client, and by no more, nor once the view leaves the next; one the view came back to before is not. The view
    /// goes from column 3, row 3 to row 14, and is in column <paramref name="lastX"/>, row <paramref name="lastY"/>
    /// for the update looked at.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 14, true)]
    [InlineData(FightReplicator.AbandonRepeats, 3, 14, true)]
    [InlineData(FightReplicator.AbandonRepeats + 1, 3, 14, false)]
    [InlineData(2, 3, 3, false)]
    [InlineData(FightReplicator.AbandonRepeats + 1, 11, 14, false)]
    public void ASectorTheViewLeftIsNamedByTheNextUpdatesOnly(int update, int lastX, int lastY, bool named)
    {
        var fight = new HandBuiltRecords();
        FightCharacter own = fight.Own(fight.SectorMiddle(3, 3));
        fight.Choose(slow: false);
        fight.Plan.Carried(fight.View);
        own.Position = fight.SectorMiddle(3, 14);
        for (int u = 1; u < update; u++)
        {
            fight.Choose(slow: false);
            fight.Plan.Carried(fight.View);
        }
        own.Position = fight.SectorMiddle(lastX, lastY);

        fight.Choose(slow: false);

        Assert.Equal(named, fight.Plan.Abandoned.Contains(fight.Arena.SectorAt(3, 3)));
        // Coming back or moving on, it left the sectors around row 14.
        Assert.Equal((lastX, lastY) != (3, 14), fight.Plan.Abandoned.Contains(fight.Arena.SectorAt(3, 14)));
    }

    /// <summary>
    /// Each part of an update as the encoder writes it, against what the plan counts for it; a count the plan counts at
    /// its two-byte bound (the sectors, a kind's records, the sectors left, the hits) takes one byte below 128, so
    /// the part takes a byte less. A sector's pickups cross that edge: 127 of them, then 128.
    /// </summary>
    [Theory]
    [InlineData(127)]
    [InlineData(128)]
    public void ThePlanCountsEveryPartOfAnUpdateAsTheBytesTheEncoderWrites(int pickups)
    {
        var fight = new HandBuiltRecords(maxUpdateBody: 65_000);
        FightCharacter own = fight.Own(fight.SectorMiddle(3, 3));
        fight.Choose(slow: false);
        own.Position = fight.SectorMiddle(3, 14);
        fight.Hits.Add(new FightHit(fight.Client, 7, 40));
        FightCharacter died = fight.Deploy(1, own.Position + new Vector2(5f, 6f));
        died.Dead = true;
        died.DiedTick = fight.Tick;
        fight.Thrown.Add(fight.Projectile(0, own.Position));
        for (int i = 0; i < pickups; i++)
        {
            fight.Pickup(i, fight.SectorMiddle(4, 13), SectorParam.StaticEntityParam.StatusFlags.Spawned);
        }
        fight.Choose(slow: true);
        var encoder = new FightUpdateEncoder();

        encoder.Update(fight.Client, fight.View, fight.Plan, fight.Step, fight, 1_000);

        List<(string Part, int Bytes, int Count)> written = Parts(encoder.Written.ToArray());
        int abandoned = fight.Plan.Abandoned.Length;
        var counted = new Dictionary<string, (int Cost, bool Bounded)>
        {
            ["head"] = (FightUpdatePlan.HeadBytes, true),
            ["sectors left"] = (FightUpdatePlan.ShortsBytes(abandoned), true),
            ["sector"] = (FightUpdatePlan.SectorBytes, false),
            ["kind"] = (FightUpdatePlan.KindBytes, true),
            ["character standing"] = (FightUpdatePlan.CharacterBytes(justDied: false), false),
            ["character just died"] = (FightUpdatePlan.CharacterBytes(justDied: true), false),
            ["projectile"] = (FightUpdatePlan.ProjectileBytes, false),
            ["pickup"] = (FightUpdatePlan.PickupBytes, false),
            ["hits"] = (FightUpdatePlan.ShortsBytes(2), true),
            ["chart and statistics"] = (FightUpdatePlan.SlowBytes, false),
        };
        Assert.False(fight.Plan.ByRelevance);
        Assert.Equal(counted.Keys.Order(), written.Select(w => w.Part).Distinct().Order());
        Assert.All(written, w => Assert.Equal((w.Part, counted[w.Part].Cost), (w.Part, w.Bytes + (counted[w.Part].Bounded && w.Count < 128 ? 1 : 0))));
        Assert.Contains(written, w => w.Part == "kind" && w.Count == pickups);
    }

    /// <summary>
    /// The parts of an encoded update in the order written, each with its bytes and the count of the list it starts:
    /// the head (the event's, the timestamp, the sectors' key and array start), each sector's map with its id, each
    /// kind's key and array start, each record, the sectors left, the hits, and the chart with the statistics.
    /// </summary>
    private static List<(string Part, int Bytes, int Count)> Parts(byte[] update)
    {
        var parts = new List<(string Part, int Bytes, int Count)>();
        var reader = new WireReader(update);
        int start = 0;
        // The head and the chart with the statistics come in more than one piece each.
        void Part(string part, int count, in WireReader at)
        {
            int bytes = at.Position - start;
            start = at.Position;
            int whole = part is "head" or "chart and statistics" ? parts.FindIndex(p => p.Part == part) : -1;
            if (whole < 0)
            {
                parts.Add((part, bytes, count));
            }
            else
            {
                parts[whole] = (part, parts[whole].Bytes + bytes, Math.Max(parts[whole].Count, count));
            }
        }
        reader.ReadByte();
        int parameters = reader.ReadCount(2);
        Part("head", 0, reader);
        for (int p = 0; p < parameters; p++)
        {
            byte key = reader.ReadByte();
            if (key != SectorsInfo)
            {
                object? value = WireCodec.ReadValue(ref reader, 1);
                string part = key == Timestamp ? "head" : key == AbandonedSectors ? "sectors left" : key == DamageInfo ? "hits" : "chart and statistics";
                Part(part, (value as short[])?.Length ?? 0, reader);
                continue;
            }
            reader.ReadByte();
            int sectors = reader.ReadCount(1);
            Part("head", sectors, reader);
            for (int s = 0; s < sectors; s++)
            {
                reader.ReadByte();
                int entries = reader.ReadCount(2);
                reader.ReadByte();
                WireCodec.ReadValue(ref reader, 2);
                Part("sector", 0, reader);
                for (int e = 1; e < entries; e++)
                {
                    byte kind = reader.ReadByte();
                    reader.ReadByte();
                    int records = reader.ReadCount(1);
                    Part("kind", records, reader);
                    for (int r = 0; r < records; r++)
                    {
                        object?[] record = (object?[])WireCodec.ReadValue(ref reader, 3)!;
                        Part(kind switch
                        {
                            SectorParam.Characters => record[SectorParam.CharacterParam.DeadMoveVectorX] == null ? "character standing" : "character just died",
                            SectorParam.Projectiles => "projectile",
                            _ => "pickup",
                        }, 0, reader);
                    }
                }
            }
        }
        reader.ExpectEnd();
        return parts;
    }
}
