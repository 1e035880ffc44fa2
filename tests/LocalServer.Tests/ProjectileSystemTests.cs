using System;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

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
