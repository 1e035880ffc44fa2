using System;
using System.Linq;
using System.Numerics;
using System.Text.Json.Nodes;
using Karnholt.LocalServer.Tests.Support;
using Xunit;
using Flags = Karnholt.InputNetworkCode.RequestParam.Flags;

namespace Karnholt.LocalServer.Tests;

/// <summary>Throws and flights on characters put by hand.</summary>
public sealed class ProjectileSystemTests
{
    [Theory]
    [InlineData(-0.01f, false)]
    [InlineData(0f, true)]
    public void AnAbilityIsThrownOnlyWithTheStaminaAnAttackNeeds(float staminaOverTheLeast, bool throws)
    {
        var fight = new HandBuiltFight();
        FightCharacter thrower = fight.Put(Vector2.Zero);
        CharacterConfig config = thrower.Owner.Loadout.CharacterConfig;
        float stamina = thrower.Stamina = config.MinStaminaPointsForAttack + staminaOverTheLeast;

        fight.State.Log.BeginStep();
        fight.Projectiles.Throw(thrower, InputNetworkCode.RequestParam.Flags.ActivateAbility0, HandBuiltFight.LevelOf(thrower));
        fight.State.Log.EndStep();

        Assert.Equal(throws ? 1 : 0, fight.State.Log.ProjectilesBorn.Reported.Length);
        Assert.Equal(throws ? 1 : 0, Array.FindAll(fight.State.Projectiles.ToArray(), p => p.Active).Length);
        Assert.Equal(throws ? stamina - config.StaminaConsume_Attack : stamina, thrower.Stamina, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void AThrowWithNoProjectileFreeCostsNothing(int free, bool throws)
    {
        var fight = new HandBuiltFight();
        FightCharacter thrower = fight.Put(Vector2.Zero);
        thrower.ImmortalSeconds = 1f;
        float stamina = thrower.Stamina;
        FightProjectile[] slots = fight.State.Projectiles.ToArray();
        for (int i = free; i < slots.Length; i++)
        {
            slots[i].Active = true;
        }

        fight.Projectiles.Throw(thrower, InputNetworkCode.RequestParam.Flags.ActivateAbility0, HandBuiltFight.LevelOf(thrower));

        Assert.Equal(throws ? stamina - thrower.Owner.Loadout.CharacterConfig.StaminaConsume_Attack : stamina, thrower.Stamina, 3);
        Assert.Equal(!throws, thrower.Deploying);
    }

    /// <summary>(the flags, the projectile records thrown): each ability asked for throws its own record.</summary>
    [Theory]
    [InlineData(Flags.ActivateAbility0, new short[] { 1 })]
    [InlineData(Flags.ActivateAbility1, new short[] { 2 })]
    [InlineData(Flags.ActivateAbility2, new short[] { 3 })]
    [InlineData(Flags.ActivateAbility0 | Flags.ActivateAbility1 | Flags.ActivateAbility2, new short[] { 1, 2, 3 })]
    [InlineData(Flags.ShowSmile1, new short[0])]
    public void EachAbilityAskedForThrowsItsOwnProjectile(byte flags, short[] thrown)
    {
        var fight = new HandBuiltFight();
        FightCharacter thrower = fight.Put(Vector2.Zero);
        thrower.Stamina = thrower.Owner.Loadout.CharacterConfig.MaxStaminaPoints;

        fight.Projectiles.Throw(thrower, flags, HandBuiltFight.LevelOf(thrower));

        Assert.Equal(thrown, Array.FindAll(fight.State.Projectiles.ToArray(), p => p.Active).Select(p => p.Config.ConfigId).Order());
    }

    /// <summary>The flags' bit after the three abilities' is the first emote: it throws nothing, though the tables hold a fourth projectile.</summary>
    [Fact]
    public void AnEmoteThrowsNothingThoughTheTablesHoldAFourthProjectile()
    {
        ServerTables tables = EditedTables.Load("projectile", static configs =>
        {
            JsonNode fourth = configs["1"]!.DeepClone();
            fourth["ConfigId"] = 4;
            configs["4"] = fourth;
        });
        FightState state = EditedTables.State(tables);
        var projectiles = new ProjectileSystem(state, new CombatSystem(state, new PickupSystem(state)));
        FightCharacter thrower = EditedTables.Stand(state, state.Arena.Size / 2f);

        projectiles.Throw(thrower, Flags.ShowSmile1 | Flags.ActivateAbility0, HandBuiltFight.LevelOf(thrower));

        Assert.Equal([(short)1], Array.FindAll(state.Projectiles.ToArray(), p => p.Active).Select(p => p.Config.ConfigId));
    }

    /// <summary>
    /// The thrown axe (record 1) leaves from the front of the body, 20 long, at 4 units a second for each of its 260
    /// impulse (52 a step), and flies its life time of 1.2 s: 24 steps, and the one that takes what rounding left of it.
    /// </summary>
    [Fact]
    public void AProjectileFliesStraightFromTheBodysFrontAtItsSpeedForItsLifeTime()
    {
        var fight = new HandBuiltFight();
        FightCharacter thrower = fight.Put(Vector2.Zero, rotation: 90f);
        fight.Projectiles.Throw(thrower, Flags.ActivateAbility0, HandBuiltFight.LevelOf(thrower));
        FightProjectile p = Array.Find(fight.State.Projectiles.ToArray(), p => p.Active)!;
        Vector2 from = thrower.Position + new Vector2(FightRules.Radius(thrower) + 20f, 0f);
        Assert.Equal(from, p.Position);

        for (int step = 1; step <= 10; step++)
        {
            fight.Projectiles.Step();
        }
        Assert.Equal(from.X + 520f, p.Position.X, 2);
        Assert.Equal(from.Y, p.Position.Y, 3);
        for (int step = 11; step <= 24; step++)
        {
            // Held in the open stretch, which is shorter than its flight.
            p.Position = from;
            fight.Projectiles.Step();
        }
        Assert.False(p.Ending);
        p.Position = from;
        fight.Projectiles.Step();

        Assert.True(p.Ending);
        fight.Projectiles.Step();
        fight.Projectiles.Step();
        Assert.False(p.Active);
    }

    /// <summary>(its seconds left in steps, whether it ends): a life time that runs out on a step ends in it.</summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.5f, false)]
    public void AProjectileEndsInTheStepItsLifeTimeRunsOut(float steps, bool ends)
    {
        var fight = new HandBuiltFight();
        FightCharacter thrower = fight.Put(Vector2.Zero, rotation: 90f);
        fight.Projectiles.Throw(thrower, Flags.ActivateAbility0, HandBuiltFight.LevelOf(thrower));
        FightProjectile p = Array.Find(fight.State.Projectiles.ToArray(), p => p.Active)!;
        p.SecondsLeft = steps * FightState.Dt;

        fight.Projectiles.Step();

        Assert.Equal(ends, p.Ending);
    }

    /// <summary>A projectile held still at an enemy's body and its own radius from it, or a little farther: it strikes once and ends there.</summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    public void AProjectileStrikesAnEnemyAtItsReachOnceAndEndsThere(float pastReach, bool hit)
    {
        var fight = new HandBuiltFight();
        (FightCharacter _, FightCharacter target, FightProjectile p) = fight.ThrowAtAnEnemy();
        p.Velocity = Vector2.Zero;
        p.Position = target.Position + new Vector2(0f, FightRules.Radius(target) + p.Config.Radius + pastReach);
        int health = target.Health;

        fight.Projectiles.Step();
        Assert.Equal((hit, hit ? health - p.Damage : health), (p.Ending, target.Health));
        fight.Projectiles.Step();
        fight.Projectiles.Step();

        Assert.Equal(hit ? health - p.Damage : health, target.Health);
    }

    /// <summary>An enemy beside the flight line, a unit nearer or farther than its body and the axe's radius of 6 together.</summary>
    [Theory]
    [InlineData(-1f, true)]
    [InlineData(1f, false)]
    public void AProjectileHitsAnEnemyItPassesWithinItsRadiusAndTheBodys(float pastReach, bool hit)
    {
        var fight = new HandBuiltFight();
        (FightCharacter _, FightCharacter target, FightProjectile p) = fight.ThrowAtAnEnemy();
        // Where the axe is after its eighth step of 52.
        target.Position = new Vector2(p.Position.X + 416f, p.Position.Y + FightRules.Radius(target) + 6f + pastReach);
        int health = target.Health;

        for (int step = 0; step < 10 * RoomSettings.TicksPerSecond && !p.Ending; step++)
        {
            fight.Projectiles.Step();
        }

        Assert.Equal(hit, target.Health < health);
    }

    /// <summary>Weapon 1 at its first upgrade deals 25 a swing at round level 1, 30 at level 2 (x 1.2) and 35 at level 3 (x 1.4).</summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 15)]
    [InlineData(3, 18)]
    public void AThrownAbilityDealsHalfTheThrowersSwingDamageAtItsRoundLevel(int level, int dealt)
    {
        var fight = new HandBuiltFight();
        FightCharacter thrower = fight.Put(Vector2.Zero, rotation: 90f);
        FightCharacter target = fight.Put(new Vector2(300f, 0f));
        thrower.Health = thrower.Owner.Loadout.CharacterConfig.GetCharacterLevel(level).MinHealth + 1;
        thrower.Level = level;
        int health = target.Health;

        fight.Projectiles.Throw(thrower, InputNetworkCode.RequestParam.Flags.ActivateAbility0, HandBuiltFight.LevelOf(thrower));
        for (int i = 0; i < 10 * RoomSettings.TicksPerSecond && target.Health == health; i++)
        {
            fight.Projectiles.Step();
        }

        Assert.Equal((health - dealt, dealt), (target.Health, thrower.Owner.Round.MadeDamage));
    }

    [Fact]
    public void AProjectileHitsTheFirstEnemyInItsPathPassesItsThrowerAndIsGoneTwoStepsAfter()
    {
        var fight = new HandBuiltFight();
        (FightCharacter thrower, FightCharacter target, FightProjectile p) = fight.ThrowAtAnEnemy();
        int health = target.Health;
        // Back through its thrower first: it passes.
        p.Position = thrower.Position - new Vector2(10f, 0f);

        int steps = 0;
        for (; steps < 10 * RoomSettings.TicksPerSecond && p.DeathUpdatesLeft == 0; steps++)
        {
            fight.Projectiles.Step();
        }

        Assert.Equal(health - p.Damage, target.Health);
        Assert.Equal(thrower.Owner.Round.MadeDamage, p.Damage);
        fight.State.Log.BeginStep();
        fight.Projectiles.Step();
        Assert.True(p.Active);
        fight.Projectiles.Step();
        fight.State.Log.EndStep();
        Assert.False(p.Active);
        Assert.Equal([p.Id], fight.State.Log.ProjectilesGone.Reported.ToArray());
    }
}
