/*
 * Checks how pickups are spawned, taken, dropped and timed by stepping PickupSystem directly, with
 * no server or client. A HandBuiltFight supplies the state, Put adds characters and Lay writes a
 * pickup into a slot; a test then calls Step or Drop and reads the slots, the characters and their
 * round statistics. What a step logged is read from Reported, which needs the step to stand
 * between the log's BeginStep and EndStep. Where the shipped tables will not do, the test edits a
 * copy through EditedTables and builds its own PickupSystem on the resulting state.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using System.Text.Json.Nodes;
using Xunit;
using StatusFlags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags;

namespace Karnholt.LocalServer.Tests;

/// <summary>Pickups laid and characters put by hand.</summary>
public sealed class PickupSystemTests
{
    /// <summary>
    /// The reach is the character's radius plus the food's extent, and it is inclusive: food at
    /// exactly that distance is taken, food half a unit beyond is not.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, true)]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    public void AStandingCharacterTakesFoodWithinItsReachAndGainsItsHealth(float pastReach, bool taken)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        c.Health = 50;
        StaticEntityConfig food = Food();
        // Laid along X only, so the distance between the two is exactly the reach plus pastReach.
        FightPickup pickup = Lay(fight, food, c.Position + new Vector2(FightRules.Radius(c) + FightRules.Extent(food) + pastReach, 0f));

        fight.State.Log.BeginStep();
        fight.Pickups.Step();
        fight.State.Log.EndStep();

        Assert.Equal(taken ? StatusFlags.TakenByCharacter : StatusFlags.Idle, pickup.Status);
        Assert.Equal(taken ? 50 + FightRules.FoodHealth(food) : 50, c.Health);
        Assert.Equal(taken ? 1 : 0, c.Owner.Round.Food);
        // Counting the events also catches a taking that is reported twice, or one reported for
        // food left lying.
        Assert.Equal(taken ? 1 : 0, fight.State.Log.Events.Reported.ToArray().Count(e => e.Type == FightEvent.PickupTaken));
    }

    /// <summary>
    /// The pair is the direction from the character to the food across a sector corner: (1, 0) puts
    /// the food in the next column, (0, -1) in the row before, (1, 1) in the diagonal sector.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    [InlineData(-1, -1)]
    [InlineData(1, -1)]
    public void ACharacterTakesFoodInTheSectorNextToItsOwn(int towardsX, int towardsY)
    {
        var fight = new HandBuiltFight();
        FightArena arena = fight.State.Arena;
        FightCharacter c = fight.Put(Vector2.Zero);
        StaticEntityConfig food = Food();
        // A corner of the sector grid near the character, with the character on one side of it and the food on the other.
        var corner = new Vector2(MathF.Ceiling(c.Position.X / arena.SectorSize.X) * arena.SectorSize.X, MathF.Ceiling(c.Position.Y / arena.SectorSize.Y) * arena.SectorSize.Y);
        // Each stands 0.4 of the reach from the corner, on opposite sides, so they are 0.8 of it
        // apart. Normalizing keeps that distance for the diagonals too; without it (1, 1) would
        // put them 1.13 of the reach apart and nothing would be taken.
        Vector2 towards = Vector2.Normalize(new Vector2(towardsX, towardsY)) * (0.4f * (FightRules.Radius(c) + FightRules.Extent(food)));
        c.Position = corner - towards;
        FightPickup pickup = Lay(fight, food, corner + towards);
        // Guards the set-up: if both fell in one sector, the test would pass without a
        // neighbouring sector ever being searched.
        Assert.NotEqual(arena.SectorOf(c.Position), pickup.Sector);

        fight.Pickups.Step();

        Assert.Equal((StatusFlags.TakenByCharacter, c.Id), (pickup.Status, pickup.InteractingCharacter));
    }

    /// <summary>(config, food, steaks, gold, silver, the resource counted or -1): the shipped table's steak, pumpkin, coins and first and last resources.</summary>
    [Theory]
    [InlineData(1, 1, 1, 0, 0, -1)]
    [InlineData(2, 1, 0, 0, 0, -1)]
    [InlineData(3, 0, 0, FightRules.CoinValue, 0, -1)]
    [InlineData(4, 0, 0, 0, FightRules.CoinValue, -1)]
    [InlineData(5, 0, 0, 0, 0, 0)]
    [InlineData(11, 0, 0, 0, 0, 6)]
    public void ATakenPickupCountsInTheRoundAsWhatItIsAndItsTakingNamesIt(short configId, int food, int steaks, int gold, int silver, int resource)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        Lay(fight, HandBuiltFight.Tables.StaticEntities[configId], c.Position);

        fight.State.Log.BeginStep();
        fight.Pickups.Step();
        fight.State.Log.EndStep();

        FightRoundStatistics round = c.Owner.Round;
        Assert.Equal((food, steaks, gold, silver), (round.Food, round.LifeSteaks, round.Gold, round.Silver));
        // Compares the whole array, so a resource counted under the wrong index fails. With -1 no
        // index matches and every count must be 0; with 6 only the seventh is 1.
        Assert.Equal(Enumerable.Range(0, round.Resources.Length).Select(i => i == resource ? 1 : 0), round.Resources);
        FightEvent taking = Assert.Single(fight.State.Log.Events.Reported.ToArray(), e => e.Type == FightEvent.PickupTaken);
        // The event's Amount holds the config id of the pickup, not a quantity, and that is how
        // the taking names what was taken.
        Assert.Equal((c.Owner, c.Id, (int)configId), (taking.Actor, taking.CharacterId, taking.Amount));
    }

    /// <summary>A pumpkin (30 health) that brings a character of level 1 to its level's greatest health, 100, grows it to level 2.</summary>
    [Theory]
    [InlineData(70, 2)]
    [InlineData(69, 1)]
    public void FoodThatFillsTheLevelsHealthGrowsTheEater(int health, int level)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        c.Health = health;
        Lay(fight, HandBuiltFight.Tables.StaticEntities[2], c.Position);

        fight.Pickups.Step();

        // 70 + 30 reaches 100 and the level becomes 2, while 69 + 30 stops at 99 and stays at
        // level 1. Growing does not reset the health: it is still 100 afterwards.
        Assert.Equal((health + 30, level), (c.Health, c.Level));
    }

    /// <summary>Two characters within reach of the food across a sector border: the one of the first slot takes it, whichever side it stands on.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfTwoCharactersWithinReachTheFirstSlotTakesThePickup(bool firstOnTheRight)
    {
        var fight = new HandBuiltFight();
        FightArena arena = fight.State.Arena;
        FightCharacter first = fight.Put(Vector2.Zero);
        FightCharacter second = fight.Put(Vector2.Zero);
        // The rest relies on Put handing out slots in rising order, so this is checked before the
        // positions are set.
        Assert.True(first.Slot < second.Slot);
        StaticEntityConfig food = Food();
        // The next sector line to the right of the first character, at its own height.
        var border = new Vector2(MathF.Ceiling(first.Position.X / arena.SectorSize.X) * arena.SectorSize.X, first.Position.Y);
        // Both stand 0.4 of the reach from the food, one on each side. At equal distances nearness
        // cannot decide, and swapping the sides shows that the order of the sectors does not
        // either.
        var across = new Vector2(0.4f * (FightRules.Radius(first) + FightRules.Extent(food)), 0f);
        first.Position = firstOnTheRight ? border + across : border - across;
        second.Position = firstOnTheRight ? border - across : border + across;
        FightPickup pickup = Lay(fight, food, border);

        fight.Pickups.Step();

        Assert.Equal((StatusFlags.TakenByCharacter, first.Id), (pickup.Status, pickup.InteractingCharacter));
    }

    /// <summary>
    /// The step that takes the pickup does not use up any of its time. If the time is n steps, step
    /// 1 takes it, steps 2 to n leave it lying as taken, and step n + 1 frees the slot.
    /// </summary>
    [Fact]
    public void ATakenPickupIsReportedForItsTimeThenGone()
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        FightPickup pickup = Lay(fight, Food(), c.Position);
        // Rounded, because the product of seconds and ticks may fall just beside a whole number
        // and a plain cast would then lose a step.
        int reported = (int)MathF.Round(PickupSystem.TakeSeconds * RoomSettings.TicksPerSecond);

        fight.Pickups.Step();
        for (int i = 1; i < reported; i++)
        {
            fight.Pickups.Step();
        }
        Assert.True(pickup.Active);
        // Only the last step is logged, so the list of pickups gone must name this one and nothing
        // from earlier steps.
        fight.State.Log.BeginStep();
        fight.Pickups.Step();
        fight.State.Log.EndStep();

        Assert.False(pickup.Active);
        Assert.Equal([pickup.Id], fight.State.Log.PickupsGone.Reported.ToArray());
        // The character stood on the food for all those steps, yet it counts once: a pickup
        // already taken is not taken again.
        Assert.Equal(1, c.Owner.Round.Food);
    }

    /// <summary>
    /// With no characters in the fight nothing is taken, so the number lying changes only by
    /// spawning.
    /// </summary>
    [Fact]
    public void OneSpawnsAStepUntilTheRoomHoldsItsNumberAndNoMore()
    {
        const int held = 5;
        var fight = new HandBuiltFight(pickups: held);

        for (int i = 0; i < held; i++)
        {
            // Checked before each step: after i steps exactly i pickups lie, which rules out both
            // a skipped step and a room filled at once.
            Assert.Equal(i, Lying(fight));
            fight.Pickups.Step();
        }
        // Fifteen more steps with the room already full must add nothing.
        for (int i = 0; i < 3 * held; i++)
        {
            fight.Pickups.Step();
        }

        Assert.Equal(held, Lying(fight));
    }

    /// <summary>
    /// A map whose sectors' shorter side is just longer or just shorter than the farthest any character takes a
    /// pickup from, the shipped tables' 56.35: the body of character 2 at its last level (17 x 1.55)
    /// and the pumpkin's 30. A shorter side would let a taker stand beyond the sectors next to the pickup's.
    /// </summary>
    [Theory]
    [InlineData(56.5f, 6000f, false)]
    [InlineData(56.35f, 6000f, false)]
    [InlineData(56.2f, 6000f, true)]
    [InlineData(6000f, 56.2f, true)]
    public void NoRoomIsMadeOnAMapWhoseSectorsAreShorterThanAPickupsReach(float sectorX, float sectorY, bool refused)
    {
        MapConfig shipped = HandBuiltFight.Tables.Maps[new RoomSettings().MapId];
        // Copies the shipped map and changes only the sector size, so a refusal can come from
        // nothing else.
        var map = new MapConfig { ConfigId = shipped.ConfigId, SceneName = shipped.SceneName, MapSize = shipped.MapSize, SectorSize = new Vec2(sectorX, sectorY) };
        var state = new FightState(new RoomSettings { FillWithBots = false }, new FightArena(map, HandBuiltFight.Tables.Layouts[map.SceneName]), HandBuiltFight.Tables, 1);

        // Only the constructor of PickupSystem is recorded; a failure in building the map or the
        // state would break the test and not pass as the refusal.
        Exception? thrown = Record.Exception(() => new PickupSystem(state));

        Assert.Equal(refused, thrown is InvalidOperationException);
        // Needed beside the type check: where no refusal is expected, an exception of another type
        // would satisfy the line above but not this one.
        Assert.Equal(refused, thrown != null);
    }

    /// <summary>
    /// The number is the level plus one, capped at four: level 3 gives 4, and level 4 would give 5
    /// but stays at 4.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    public void ADyingCharacterDropsFoodAroundItsBodyOneMoreForEachLevelFourAtMost(int level, int dropped)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        c.Level = level;

        fight.Pickups.Drop(c);

        FightPickup[] lying = fight.State.Pickups.ToArray().Where(p => p.Active).ToArray();
        Assert.Equal(dropped, lying.Length);
        // The bound is the corner of a square reaching 60 to each side of the body, about 84.9
        // away.
        Assert.All(lying, p => Assert.InRange(Vector2.Distance(c.Position, p.Position), 0f, 60f * MathF.Sqrt(2f)));
        Assert.All(lying, p => Assert.Equal((StatusFlags.DroppedByCharacter, c.Id, StaticEntityConfig.Type.Food), (p.Status, p.InteractingCharacter, p.Config.StaticEntityType)));
    }

    /// <summary>Food dropped lies on every side of the body, not heaped on one.</summary>
    [Fact]
    public void DroppedFoodLiesOnEverySideOfTheBody()
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        c.Level = 4;

        // Three drops of four give twelve offsets to judge by, as a single drop could by chance
        // leave a side empty.
        for (int i = 0; i < 3; i++)
        {
            fight.Pickups.Drop(c);
        }

        Vector2[] offsets = fight.State.Pickups.ToArray().Where(p => p.Active).Select(p => p.Position - c.Position).ToArray();
        Assert.Equal(12, offsets.Length);
        Assert.Equal((true, true, true, true), (offsets.Any(o => o.X < 0f), offsets.Any(o => o.X > 0f), offsets.Any(o => o.Y < 0f), offsets.Any(o => o.Y > 0f)));
    }

    /// <summary>
    /// Here the time runs from Drop, which is not itself a step. If it is n steps, the food is
    /// still marked as dropped after n - 1 and turns idle in the n-th.
    /// </summary>
    [Fact]
    public void DroppedFoodLiesIdleAfterItsDropTime()
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        fight.Pickups.Drop(c);
        // Set by hand because Drop is called here without Kill. A living character beside the food
        // could take it, and the status would then not end as idle.
        c.Dead = true;
        // Drop fills the first free slot first, so in an empty room its food is found at index 0.
        FightPickup food = fight.State.Pickups[0];
        int steps = (int)MathF.Round(PickupSystem.DropSeconds * RoomSettings.TicksPerSecond);

        for (int i = 1; i < steps; i++)
        {
            fight.Pickups.Step();
        }
        Assert.Equal(StatusFlags.DroppedByCharacter, food.Status);
        fight.Pickups.Step();

        Assert.Equal((StatusFlags.Idle, true), (food.Status, food.Active));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APickupSpawnedOrDroppedIsLoggedAsBornInItsStep(bool dropped)
    {
        // In the dropped case the room is to hold no spawned pickups, so the two that lie can only
        // come from the death.
        var fight = new HandBuiltFight(pickups: dropped ? 0 : 1);
        FightCharacter c = fight.Put(Vector2.Zero);

        fight.State.Log.BeginStep();
        if (dropped)
        {
            // Goes through Kill and not Drop, so it also shows that a death is what drops the
            // food. A character of level 1 leaves two.
            fight.Combat.Kill(c, null, Vector2.UnitX);
        }
        else
        {
            fight.Pickups.Step();
        }
        fight.State.Log.EndStep();

        FightPickup[] lying = fight.State.Pickups.ToArray().Where(p => p.Active).ToArray();
        Assert.Equal(dropped ? 2 : 1, lying.Length);
        // Compares the pickups and their order, so the log must list them in the order of their
        // slots, with none missing or repeated.
        Assert.Equal(lying, fight.State.Log.PickupsBorn.Reported.ToArray());
    }

    /// <summary>A character standing at a corner of the map, its sector the first or the last of a row or column, takes the food it stands on.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ACharacterAtACornerOfTheMapTakesTheFoodThere(bool right, bool top)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        Vector2 size = fight.State.Arena.Size;
        // 30 units in from both edges. At a corner the sector has no neighbours on two sides, so
        // the search around it must stay within the grid.
        c.Position = new Vector2(right ? size.X - 30f : 30f, top ? size.Y - 30f : 30f);
        FightPickup pickup = Lay(fight, Food(), c.Position);

        fight.Pickups.Step();

        Assert.Equal((StatusFlags.TakenByCharacter, c.Id), (pickup.Status, pickup.InteractingCharacter));
    }

    /// <summary>(the status, its seconds left in steps, the status after a step, whether it still lies): a time that ends on a step ends in it.</summary>
    [Theory]
    [InlineData(StatusFlags.TakenByCharacter, 1f, StatusFlags.TakenByCharacter, false)]
    [InlineData(StatusFlags.TakenByCharacter, 1.5f, StatusFlags.TakenByCharacter, true)]
    [InlineData(StatusFlags.Spawned, 1f, StatusFlags.Idle, true)]
    [InlineData(StatusFlags.Spawned, 1.5f, StatusFlags.Spawned, true)]
    public void APickupsStatusEndsInTheStepItsTimeRunsOut(byte status, float steps, byte after, bool active)
    {
        var fight = new HandBuiltFight();
        FightPickup pickup = Lay(fight, Food(), fight.Open);
        pickup.Status = status;
        // Given in steps and turned into seconds: with 1 the time reaches zero within the step and
        // the status ends there, with 1.5 half a step is left. A taken pickup ends by leaving its
        // slot with its status unchanged, a spawned one by turning idle.
        pickup.StatusSeconds = steps * FightState.Dt;

        fight.Pickups.Step();

        Assert.Equal((after, active), (pickup.Status, pickup.Active));
    }

    /// <summary>A character of level 1 drops two; a room with fewer pickup slots free drops what they hold.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    public void ADyingCharacterDropsNoMoreThanThePickupSlotsFree(int free, int dropped)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        FightPickup[] slots = fight.State.Pickups.ToArray();
        // Fills every slot after the first few: with free at 1 only slot 0 stays open, so one of
        // the two pieces finds a place.
        foreach (FightPickup slot in slots.Skip(free))
        {
            Lay(slot, 1, Food(), fight.Open + new Vector2(400f, 0f), fight.State.Arena);
        }

        fight.Pickups.Drop(c);

        // The fillers are laid idle, so counting by status leaves them out.
        Assert.Equal(dropped, slots.Count(p => p.Status == StatusFlags.DroppedByCharacter));
    }

    /// <summary>The shipped tables' spawns: food three times in four, and over a few hundred every coin and resource, never the chest.</summary>
    [Fact]
    public void SpawnsBringFoodMostlyAndNowAndThenEachCoinAndResource()
    {
        // No character is put in, so everything that spawns stays lying and can be counted.
        var fight = new HandBuiltFight(pickups: 400);

        for (int i = 0; i < 400; i++)
        {
            fight.Pickups.Step();
        }

        FightPickup[] lying = fight.State.Pickups.ToArray().Where(p => p.Active).ToArray();
        // Leaves room for steps that add no pickup, but asks for enough of them to judge the
        // shares by.
        Assert.InRange(lying.Length, 300, 400);
        // Sorted and without repeats, the ids must be exactly 1 to 11: one that never spawned
        // fails, and so does any other that did.
        Assert.Equal(Enumerable.Range(1, 11).Select(i => (short)i), lying.Select(p => p.Config.ConfigId).Distinct().Order());
        // Bounds around three quarters, wide enough for the spread of a random draw over a few
        // hundred pickups.
        Assert.InRange(lying.Count(p => p.Config.StaticEntityType == StaticEntityConfig.Type.Food) / (double)lying.Length, 0.65, 0.85);
    }

    /// <summary>(the pickup records the tables keep, the kinds that spawn, the food a dying character drops): a room spawns what its tables hold, nothing with none.</summary>
    [Theory]
    [InlineData(new short[] { 1, 2 }, new[] { StaticEntityConfig.Type.Food }, 2)]
    [InlineData(new short[] { 3, 4, 5 }, new[] { StaticEntityConfig.Type.Gold, StaticEntityConfig.Type.Silver, StaticEntityConfig.Type.Resource }, 0)]
    [InlineData(new short[] { 12 }, new StaticEntityConfig.Type[0], 0)]
    public void ARoomSpawnsAndDropsOnlyWhatItsTablesHold(short[] kept, StaticEntityConfig.Type[] spawned, int dropped)
    {
        ServerTables tables = EditedTables.Load("static_entity", configs => Keep(configs, kept));
        FightState state = EditedTables.State(tables, pickups: 40);
        var pickups = new PickupSystem(state);

        for (int i = 0; i < 40; i++)
        {
            pickups.Step();
        }
        // Taken before the drop, so the kinds compared below are only those that spawned.
        FightPickup[] lying = state.Pickups.ToArray().Where(p => p.Active).ToArray();
        pickups.Drop(new FightCharacter { Id = 9, Position = state.Arena.Size / 2f });

        Assert.Equal(spawned, lying.Select(p => p.Config.StaticEntityType).Distinct().Order());
        // Without this a room that spawned a single pickup could pass the check of kinds. The row
        // with nothing to spawn is exempt.
        Assert.True(spawned.Length == 0 || lying.Length > 30);
        // The row without a food record gives 0 although the room spawns other things: a death
        // does not drop those instead.
        Assert.Equal(dropped, state.Pickups.ToArray().Count(p => p.Status == StatusFlags.DroppedByCharacter));
    }

    /// <summary>Tables with nine resource records: the eighth counts in the round's last resource, the ninth in none.</summary>
    [Theory]
    [InlineData(13, 7)]
    [InlineData(14, -1)]
    public void OnlyTheFirstEightResourcesOfTheTablesCountInTheRound(short configId, int counted)
    {
        // The shipped table's resources are records 5 to 11, seven in all, so 13 becomes the
        // eighth and 14 the ninth.
        ServerTables tables = EditedTables.Load("static_entity", configs =>
        {
            foreach (short id in new short[] { 13, 14 })
            {
                // Cloned because a JSON node can have only one parent; adding the existing node
                // under a second key would throw.
                JsonNode resource = configs["11"]!.DeepClone();
                resource["ConfigId"] = id;
                configs[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = resource;
            }
        });
        FightState state = EditedTables.State(tables);
        var pickups = new PickupSystem(state);
        FightCharacter c = EditedTables.Stand(state, state.Arena.Size / 2f);
        FightPickup pickup = Lay(state.Pickups[0], 1, tables.StaticEntities[configId], c.Position, state.Arena);

        pickups.Step();

        // The ninth resource is still taken off the ground; it is only left out of the round's
        // counts.
        Assert.Equal(StatusFlags.TakenByCharacter, pickup.Status);
        Assert.Equal(Enumerable.Range(0, GameRules.ResourceCount).Select(i => i == counted ? 1 : 0), c.Owner.Round.Resources);
    }

    /// <summary>
    /// Removes every record whose id is not in kept. The ids are turned into text because the table
    /// is keyed by strings.
    /// </summary>
    private static void Keep(JsonObject configs, short[] kept)
    {
        var ids = new HashSet<string>(kept.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The keys are copied first, since removing entries from the object while enumerating it
        // would throw.
        foreach (string id in configs.Select(p => p.Key).ToArray())
        {
            if (!ids.Contains(id))
            {
                configs.Remove(id);
            }
        }
    }

    /// <summary>
    /// A slot outlives its pickup, so the pickups lying are the active slots and not the length of
    /// the list.
    /// </summary>
    private static int Lying(HandBuiltFight fight) => fight.State.Pickups.ToArray().Count(p => p.Active);

    /// <summary>
    /// The first food record in the tables, whichever that is; tests that use it work out reach and
    /// health from the record and assume no numbers.
    /// </summary>
    private static StaticEntityConfig Food() => HandBuiltFight.Tables.StaticEntities.Values.First(e => e.StaticEntityType == StaticEntityConfig.Type.Food);

    /// <summary>
    /// Always uses slot 0 and id 77, so a second call in the same fight would overwrite the first
    /// pickup. Fill several slots with the overload below.
    /// </summary>
    private static FightPickup Lay(HandBuiltFight fight, StaticEntityConfig config, Vector2 at) => Lay(fight.State.Pickups[0], 77, config, at, fight.State.Arena);

    /// <summary>The pickup slot made a pickup of <paramref name="config"/> lying idle at <paramref name="at"/>.</summary>
    internal static FightPickup Lay(FightPickup pickup, short id, StaticEntityConfig config, Vector2 at, FightArena arena)
    {
        // Writes the slot directly, past the spawning code, so the log records no birth.
        // StatusSeconds is left as it was; a test that depends on the time sets it afterwards.
        pickup.Active = true;
        pickup.Id = id;
        pickup.Config = config;
        pickup.Position = at;
        // The sector is stored beside the position and does not follow it, so a pickup moved later
        // needs both set again.
        pickup.Sector = arena.SectorOf(at);
        pickup.Status = StatusFlags.Idle;
        return pickup;
    }
}
