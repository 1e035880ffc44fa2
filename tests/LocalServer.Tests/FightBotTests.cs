using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Text.Json.Nodes;
using Karnholt.LocalServer.Tests.Support;
using Xunit;
using Attack = Karnholt.InputNetworkCode.RequestParam.Attack;
using StatusFlags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags;

namespace Karnholt.LocalServer.Tests;

/// <summary>What a bot asks of its character, on a hand-built fight: the input its think leaves for the step.</summary>
public sealed class FightBotTests
{
    private const float Sight = 1400f;

    /// <summary>
    /// (the bot's facing, the enemy's bearing, its distance in the bot's reaches, the attack, whether the bot walks to
    /// it): it swings from the side the enemy stands on once within reach and closes in while past 0.7 of it.
    /// </summary>
    public static TheoryData<float, float, float, byte, bool> Enemies() => new()
    {
        { 0f, 90f, 0.5f, Attack.Right, false },
        { 0f, -90f, 0.5f, Attack.Left, false },
        { 90f, 0f, 0.5f, Attack.Left, false },
        { -90f, 0f, 0.5f, Attack.Right, false },
        { 0f, 0f, 0.69f, Attack.Right, false },
        { 0f, 0f, 0.7f, Attack.Right, false },
        { 0f, 0f, 0.71f, Attack.Right, true },
        { 0f, 45f, 0.99f, Attack.Right, true },
        { 0f, 0f, 1f, Attack.Right, true },
        { 0f, -45f, 1.01f, Attack.Idle, true },
    };

    [Theory]
    [MemberData(nameof(Enemies))]
    public void ABotSwingsAtAnEnemyWithinItsReachFromItsSideAndClosesIn(float facing, float bearing, float reaches, byte attack, bool walks)
    {
        var fight = new HandBuiltFight();
        FightCharacter me = fight.Put(Vector2.Zero, facing);
        FightCharacter enemy = fight.Put(Vector2.Zero);
        float reach = me.Owner.Loadout.WeaponReach + FightRules.Radius(me) + FightRules.Radius(enemy);
        Vector2 direction = Along(bearing);
        // At the map's origin, so that a distance of exactly 0.7 or 1 reach is that distance.
        me.Position = Vector2.Zero;
        enemy.Position = direction * (reach * reaches);

        FightInput input = Think(fight, me);

        Assert.Equal(attack, input.Attack);
        AssertMove(walks ? direction : Vector2.Zero, input);
    }

    /// <summary>Food a bot walks to when no enemy is in sight, the nearer of two; an enemy in sight, or being deployed, first.</summary>
    [Theory]
    [InlineData(Sight - 1f, false, false)]
    [InlineData(Sight - 1f, true, true)]
    [InlineData(Sight, false, true)]
    [InlineData(Sight + 1f, false, true)]
    public void ABotWalksToTheNearestFoodWhenNoEnemyStandsInSight(float enemyDistance, bool enemyDeploying, bool toFood)
    {
        var fight = new HandBuiltFight();
        FightCharacter me = fight.Put(Vector2.Zero);
        FightCharacter enemy = fight.Put(Vector2.Zero);
        me.Position = Vector2.Zero;
        enemy.Position = new Vector2(0f, -enemyDistance);
        enemy.ImmortalSeconds = enemyDeploying ? 1f : 0f;
        StaticEntityConfig food = HandBuiltFight.Tables.StaticEntities[2];
        PickupSystemTests.Lay(fight.State.Pickups[0], 1, food, me.Position + new Vector2(400f, 0f), fight.State.Arena);
        PickupSystemTests.Lay(fight.State.Pickups[1], 2, food, me.Position + new Vector2(0f, 300f), fight.State.Arena);
        // Nearer still, but being taken.
        PickupSystemTests.Lay(fight.State.Pickups[2], 3, food, me.Position + new Vector2(-100f, 0f), fight.State.Arena).Status = StatusFlags.TakenByCharacter;

        AssertMove(toFood ? Vector2.UnitY : -Vector2.UnitY, Think(fight, me));
    }

    [Theory]
    [InlineData(Sight - 1f, true)]
    [InlineData(Sight, false)]
    [InlineData(Sight + 1f, false)]
    public void ABotSeesFoodOnlyWithinItsSight(float foodDistance, bool toFood)
    {
        var fight = new HandBuiltFight();
        FightCharacter me = fight.Put(Vector2.Zero);
        me.Position = Vector2.Zero;
        PickupSystemTests.Lay(fight.State.Pickups[0], 1, HandBuiltFight.Tables.StaticEntities[2], me.Position + new Vector2(foodDistance, 0f), fight.State.Arena);

        FightInput input = Think(fight, me);

        // Past its sight it wanders, somewhere on the map but not straight at the food, with this seed.
        Assert.Equal(1f, new Vector2(input.MoveX, input.MoveY).Length(), 3);
        Assert.Equal(toFood, Vector2.Distance(Vector2.UnitX, new Vector2(input.MoveX, input.MoveY)) < 1e-3f);
    }

    [Fact]
    public void ABotThinksEveryFourthStepAndHoldsItsInputBetween()
    {
        var fight = new HandBuiltFight();
        FightCharacter me = fight.Put(Vector2.Zero);
        FightCharacter enemy = fight.Put(Vector2.Zero);
        var bot = new FightBot(1);
        var view = new StateView(fight.State);
        var moves = new List<float>();

        for (int step = 0; step < 9; step++)
        {
            // Ahead of the bot, behind it from the second step to the fifth, then ahead again.
            enemy.Position = me.Position + new Vector2(0f, step is >= 1 and <= 4 ? -500f : 500f);
            bot.Think(view, me.Owner);
            moves.Add(me.Owner.Fighter.Input.MoveY);
        }

        Assert.Equal([1f, 1f, 1f, 1f, -1f, -1f, -1f, -1f, 1f], moves.Select(static y => MathF.Round(y, 3)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABotWithNoStandingCharacterAsksNothing(bool removed)
    {
        var fight = new HandBuiltFight();
        FightCharacter me = fight.Put(Vector2.Zero);
        fight.Put(new Vector2(100f, 0f));
        me.Dead = !removed;
        me.Removed = removed;

        FightInput input = Think(fight, me);

        Assert.Equal(default, input);
        Assert.Equal(0, me.Owner.Fighter.PendingFlags);
    }

    /// <summary>An enemy between one and three of its reaches draws a throw now and then over many thinks; one within reach or farther off, none.</summary>
    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(1.1f, true)]
    [InlineData(2.9f, true)]
    [InlineData(3f, false)]
    [InlineData(3.1f, false)]
    public void ABotThrowsAtAnEnemyOnlyBetweenOneAndThreeOfItsReaches(float reaches, bool throws)
    {
        var fight = new HandBuiltFight();
        FightCharacter me = fight.Put(Vector2.Zero);
        FightCharacter enemy = fight.Put(Vector2.Zero);
        me.Position = Vector2.Zero;
        float reach = me.Owner.Loadout.WeaponReach + FightRules.Radius(me) + FightRules.Radius(enemy);
        var bot = new FightBot(3);
        var view = new StateView(fight.State);
        int thrown = 0;

        for (int think = 0; think < 200; think++)
        {
            enemy.Position = me.Position + new Vector2(0f, reach * reaches);
            me.Owner.Fighter.PendingFlags = 0;
            for (int step = 0; step < 4; step++)
            {
                bot.Think(view, me.Owner);
            }
            thrown += me.Owner.Fighter.PendingFlags & InputNetworkCode.RequestParam.Flags.ActivateAbility0;
        }

        // One think in forty throws: 5 of 200 on average.
        Assert.Equal(throws, thrown > 0);
        Assert.InRange(thrown, 0, 20);
    }

    [Fact]
    public void ABotShowsAnEmoteNowAndThen()
    {
        var fight = new HandBuiltFight();
        FightCharacter me = fight.Put(Vector2.Zero);
        var bot = new FightBot(5);
        var view = new StateView(fight.State);
        int shown = 0;

        for (int think = 0; think < 2000; think++)
        {
            me.Owner.Fighter.PendingFlags = 0;
            for (int step = 0; step < 4; step++)
            {
                bot.Think(view, me.Owner);
            }
            shown += new FightInput { Flags = me.Owner.Fighter.PendingFlags }.Smile != 0 ? 1 : 0;
        }

        // One think in two hundred: 10 of 2000 on average.
        Assert.InRange(shown, 1, 30);
    }

    [Fact]
    public void ABotDeploysAgainAfterTheLeastAClientWaitsAndAtMostTwoSecondsMore()
    {
        long least = (long)Math.Ceiling(GameConfig.RespawnMinTime * RoomSettings.TicksPerSecond);
        long[] waits = Enumerable.Range(0, 200).Select(static seed => new FightBot(seed).RespawnTicks).ToArray();

        Assert.All(waits, w => Assert.InRange(w, least, least + (2 * RoomSettings.TicksPerSecond) - 1));
        Assert.True(waits.Distinct().Count() > 10);
    }

    [Fact]
    public void BotsPlayEveryCharacterAndWeaponTheTablesOffer()
    {
        var random = Seeded.Random(4);
        var characters = new HashSet<short>();
        var weapons = new HashSet<short>();

        for (int i = 0; i < 400; i++)
        {
            characters.Add(FightBot.PickCharacter(HandBuiltFight.Tables, random).ConfigId);
            weapons.Add(FightBot.PickWeapon(HandBuiltFight.Tables, random).ConfigId);
        }

        Assert.Equal(HandBuiltFight.Tables.Characters.Values.Where(static c => c.Available).Select(static c => c.ConfigId).Order(), characters.Order());
        Assert.Equal(HandBuiltFight.Tables.Weapons.Values.Where(static w => w.Available).Select(static w => w.ConfigId).Order(), weapons.Order());
    }

    /// <summary>A bot within a unit of the food it goes for stands on it.</summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    [InlineData(1.1f, true)]
    public void ABotOnItsFoodStandsStill(float distance, bool walks)
    {
        var fight = new HandBuiltFight();
        FightCharacter me = fight.Put(Vector2.Zero);
        me.Position = Vector2.Zero;
        PickupSystemTests.Lay(fight.State.Pickups[0], 1, HandBuiltFight.Tables.StaticEntities[2], new Vector2(distance, 0f), fight.State.Arena);

        AssertMove(walks ? Vector2.UnitX : Vector2.Zero, Think(fight, me));
    }

    [Fact]
    public void ABotWithNothingInSightWandersToPlacesInTheMiddleOfTheMap()
    {
        var fight = new HandBuiltFight();
        FightCharacter me = fight.Put(Vector2.Zero);
        Vector2 size = fight.State.Arena.Size;

        Vector2[] goals = Enumerable.Range(1, 40).Select(seed => WanderGoal(fight, me, seed)).ToArray();

        foreach (Vector2 goal in goals)
        {
            Assert.InRange(goal.X, (0.15f * size.X) - 1f, (0.85f * size.X) + 1f);
            Assert.InRange(goal.Y, (0.15f * size.Y) - 1f, (0.85f * size.Y) + 1f);
        }
        Assert.InRange(goals.Min(g => g.X), 0f, 0.3f * size.X);
        Assert.InRange(goals.Max(g => g.Y), 0.7f * size.Y, size.Y);
    }

    /// <summary>A bot held where it stands heads for the same place for three seconds, fifteen thinks, then for another.</summary>
    [Fact]
    public void AWanderingBotKeepsItsGoalForThreeSeconds()
    {
        var fight = new HandBuiltFight();
        FightCharacter me = fight.Put(Vector2.Zero);
        var bot = new FightBot(1);
        var view = new StateView(fight.State);
        Vector2 first = default;

        int thinks = 0;
        for (Vector2 heading = default; thinks < 100 && (thinks == 0 || Vector2.Distance(heading, first) < 1e-3f); thinks++)
        {
            heading = ThinkOnce(bot, view, me);
            first = thinks == 0 ? heading : first;
        }

        Assert.Equal(3 * RoomSettings.TicksPerSecond / 4, thinks - 1);
    }

    /// <summary>A bot that comes within 100 of the place it wanders to heads for another; farther off it keeps on.</summary>
    [Theory]
    [InlineData(99f, false)]
    [InlineData(101f, true)]
    public void AWanderingBotThatArrivesHeadsForAnotherPlace(float left, bool keepsOn)
    {
        var fight = new HandBuiltFight();
        FightCharacter me = fight.Put(Vector2.Zero);
        Vector2 goal = WanderGoal(fight, me, 7);
        var bot = new FightBot(7);
        var view = new StateView(fight.State);
        ThinkOnce(bot, view, me);

        me.Position = goal + new Vector2(left, 0f);
        Vector2 heading = ThinkOnce(bot, view, me);

        Assert.Equal(keepsOn, Vector2.Distance(-Vector2.UnitX, heading) < 1e-2f);
    }

    /// <summary>(each character record's availability, the records bots play): only an available one, the first when none is.</summary>
    [Theory]
    [InlineData(new[] { false, true, true, true }, new short[] { 2, 3, 4 })]
    [InlineData(new[] { true, false, true, false }, new short[] { 1, 3 })]
    [InlineData(new[] { false, false, false, false }, new short[] { 1 })]
    public void BotsPlayOnlyTheCharactersTheTablesOffer(bool[] available, short[] played)
    {
        ServerTables tables = EditedTables.Load("character", configs =>
        {
            int i = 0;
            foreach (KeyValuePair<string, JsonNode?> record in configs)
            {
                record.Value!["Available"] = available[i++];
            }
        });
        var random = Seeded.Random(4);

        short[] picked = Enumerable.Range(0, 200).Select(_ => FightBot.PickCharacter(tables, random).ConfigId).Distinct().Order().ToArray();

        Assert.Equal(played, picked);
    }

    [Fact]
    public void NoBotIsPickedFromAnEmptyTable()
    {
        ServerTables tables = EditedTables.Load("character", static configs => configs.Clear());

        Assert.Throws<InvalidOperationException>(() => FightBot.PickCharacter(tables, Seeded.Random(1)));
    }

    /// <summary>Where a new bot of <paramref name="seed"/> first wanders to: the crossing of the ways it heads from two corners of the map.</summary>
    private static Vector2 WanderGoal(HandBuiltFight fight, FightCharacter me, int seed)
    {
        var view = new StateView(fight.State);
        Vector2 from = Vector2.Zero, other = new(fight.State.Arena.Size.X, 0f);
        me.Position = from;
        Vector2 u = ThinkOnce(new FightBot(seed), view, me);
        me.Position = other;
        Vector2 v = ThinkOnce(new FightBot(seed), view, me);
        Vector2 between = other - from;
        float along = ((between.X * v.Y) - (between.Y * v.X)) / ((u.X * v.Y) - (u.Y * v.X));
        return from + (u * along);
    }

    /// <summary>The four steps of one think of <paramref name="bot"/>: the way it heads.</summary>
    private static Vector2 ThinkOnce(FightBot bot, StateView view, FightCharacter me)
    {
        for (int step = 0; step < 4; step++)
        {
            bot.Think(view, me.Owner);
        }
        return new Vector2(me.Owner.Fighter.Input.MoveX, me.Owner.Fighter.Input.MoveY);
    }

    /// <summary>The direction of a yaw: 0 along +y, 90 along +x.</summary>
    private static Vector2 Along(float bearing) => new(MathF.Sin(bearing * MathF.PI / 180f), MathF.Cos(bearing * MathF.PI / 180f));

    private static void AssertMove(Vector2 expected, FightInput input)
    {
        Assert.Equal(expected.X, input.MoveX, 3);
        Assert.Equal(expected.Y, input.MoveY, 3);
    }

    /// <summary>One think of a new bot playing <paramref name="me"/>: the input it handed to its fighter.</summary>
    private static FightInput Think(HandBuiltFight fight, FightCharacter me)
    {
        new FightBot(1).Think(new StateView(fight.State), me.Owner);
        return me.Owner.Fighter.Input;
    }

    /// <summary>The room's view of a hand-built fight, as the bots read it.</summary>
    private sealed class StateView(FightState state) : IFightStateView
    {
        public FightArena Arena => state.Arena;

        public IReadOnlyList<FightActor> Actors => state.Actors;

        public ReadOnlySpan<FightCharacter> Characters => state.Characters;

        public ReadOnlySpan<FightPickup> Pickups => state.Pickups;

        public ReadOnlySpan<FightProjectile> Projectiles => state.Projectiles;

        public ReadOnlySpan<(int ActorId, int Points, int Kills)> Standing => [];
    }
}
