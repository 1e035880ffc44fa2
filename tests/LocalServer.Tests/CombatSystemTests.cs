using System;
using System.Collections.Generic;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;
using EventType = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam.EventType;

namespace Karnholt.LocalServer.Tests;

/// <summary>Swings, damage and kill credit on two or three characters put by hand.</summary>
public sealed class CombatSystemTests
{
    private const int CreditTicks = (int)(CombatSystem.KillCreditSeconds * RoomSettings.TicksPerSecond);

    [Theory]
    [InlineData(CreditTicks, true)]
    [InlineData(CreditTicks + 1, false)]
    public void AtTheRoundsEndACharacterFallsAsTheKillOfTheLastHitterWithinTheCreditTimeElseAsDied(int ticksSinceTheHit, bool killed)
    {
        var fight = new HandBuiltFight(roundSeconds: 10);
        FightCharacter hitter = fight.Put(new Vector2(-300f, 0f));
        FightCharacter victim = fight.Put(new Vector2(300f, 0f));
        fight.State.TickCount = fight.State.RoundTicks;
        victim.LastHitBy = hitter.Owner;
        victim.LastHitTick = fight.State.TickCount - ticksSinceTheHit;

        fight.State.Log.BeginStep();
        fight.Round.Step();
        fight.State.Log.EndStep();

        Assert.True(fight.Round.EndedInStep);
        FightEvent death = Assert.Single(fight.State.Log.Events.Reported.ToArray(), e => e.CharacterId == victim.Id && e.Type is EventType.CharacterWasKilled or EventType.CharacterDied);
        Assert.Equal(killed ? EventType.CharacterWasKilled : EventType.CharacterDied, death.Type);
        Assert.Equal(killed ? hitter.Owner : victim.Owner, death.Actor);
    }

    /// <summary>Where the target stands from a swinger at the open point facing +y and swinging to the right (the sweep runs from 45° left of its front to 135° right).</summary>
    public static TheoryData<float, float, bool> Targets() => new()
    {
        { 0f, -1f, true }, // in front, just within reach
        { 0f, 1f, false }, // in front, just past it
        { 90f, -1f, true }, // to the right, which the sweep crosses
        { -30f, -1f, true }, // to the left, behind where the sweep starts but within the body's width
        { 180f, -1f, false }, // behind
        { -90f, -1f, false }, // to the left, where the sweep never goes
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void ASwingHitsOnceWhatItsSweepPassesWithinTheWeaponsReach(float bearing, float pastReach, bool hit)
    {
        var fight = new HandBuiltFight();
        FightCharacter swinger = fight.Put(Vector2.Zero);
        FightCharacter target = fight.Put(new Vector2(0f, 1000f));
        float reach = (swinger.Owner.Loadout.WeaponReach * HandBuiltFight.LevelOf(swinger).SizeHorizontalModifier) + FightRules.Radius(swinger) + FightRules.Radius(target);
        float yaw = bearing * MathF.PI / 180f;
        target.Position = swinger.Position + (new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)) * (reach + pastReach));
        int health = target.Health;

        Swing(fight, swinger);

        int damage = (int)MathF.Round(swinger.Owner.Loadout.WeaponDamage * HandBuiltFight.LevelOf(swinger).DamageModifier);
        Assert.Equal(hit ? health - damage : health, target.Health);
        Assert.Equal(hit ? damage : 0, swinger.Owner.Round.MadeDamage);
    }

    /// <summary>
    /// (the attack's side, the sweep's end from the swinger's front, outward from it, degrees past the tangent to the
    /// target's body, hit): a body is hit when the weapon's line touches it, at either end of the sweep and on either side.
    /// </summary>
    [Theory]
    [InlineData(InputNetworkCode.RequestParam.Attack.Right, -45f, -1, -0.5f, true)]
    [InlineData(InputNetworkCode.RequestParam.Attack.Right, -45f, -1, 0.5f, false)]
    [InlineData(InputNetworkCode.RequestParam.Attack.Right, 135f, 1, -0.5f, true)]
    [InlineData(InputNetworkCode.RequestParam.Attack.Right, 135f, 1, 0.5f, false)]
    [InlineData(InputNetworkCode.RequestParam.Attack.Left, 45f, 1, -0.5f, true)]
    [InlineData(InputNetworkCode.RequestParam.Attack.Left, 45f, 1, 0.5f, false)]
    [InlineData(InputNetworkCode.RequestParam.Attack.Left, -135f, -1, -0.5f, true)]
    [InlineData(InputNetworkCode.RequestParam.Attack.Left, -135f, -1, 0.5f, false)]
    public void ASwingHitsABodyItsSweepTouchesAtEitherEnd(byte attack, float end, int outward, float pastTangent, bool hit)
    {
        var fight = new HandBuiltFight();
        FightCharacter swinger = fight.Put(Vector2.Zero);
        FightCharacter target = fight.Put(new Vector2(0f, 1000f));
        // Well within the reach, the bodies apart: the body spans asin(radius / distance) either side of its bearing.
        float distance = FightRules.Radius(swinger) + FightRules.Radius(target) + 50f;
        float tangent = MathF.Asin(FightRules.Radius(target) / distance) * 180f / MathF.PI;
        float yaw = (end + (outward * (tangent + pastTangent))) * MathF.PI / 180f;
        target.Position = swinger.Position + (new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)) * distance);
        int health = target.Health;

        Swing(fight, swinger, attack);

        Assert.Equal(hit, target.Health < health);
    }

    /// <summary>
    /// (the target's offset, whether the swing's first step alone is played, hit): a weapon of a hundred units at bodies of 15 reaches 130 from the centre, exactly
    /// that far included; and a body pressed so close that its centre lies within its own radius is hit by the swing's
    /// first step whatever its bearing, one merely touching only once the weapon comes round.
    /// </summary>
    [Theory]
    [InlineData(0f, 130f, false, true)]
    [InlineData(0f, 130.01f, false, false)]
    [InlineData(0f, -15f, true, true)]
    [InlineData(0f, -15.01f, true, false)]
    [InlineData(0f, -30f, true, false)]
    public void ASwingHitsUpToItsReachAndAtOnceABodyPressedAgainstTheSwinger(float x, float y, bool firstStepOnly, bool hit)
    {
        var fight = new HandBuiltFight();
        FightCharacter swinger = fight.Put(Vector2.Zero);
        FightCharacter target = fight.Put(new Vector2(x, y));
        swinger.Owner.Loadout.WeaponReach = 100f;
        Assert.Equal((15f, 15f), (FightRules.Radius(swinger), FightRules.Radius(target)));
        int health = target.Health;

        if (firstStepOnly)
        {
            fight.Combat.Swing(swinger, InputNetworkCode.RequestParam.Attack.Right, HandBuiltFight.LevelOf(swinger));
        }
        else
        {
            Swing(fight, swinger);
        }

        Assert.Equal(hit, target.Health < health);
    }

    /// <summary>
    /// A target right ahead, a unit within or past the reach at a round level: the weapon grows with the level, so a
    /// target past the first level's reach is within the second's.
    /// </summary>
    [Theory]
    [InlineData(1, 1, -1f, true)]
    [InlineData(1, 1, 1f, false)]
    [InlineData(2, 2, -1f, true)]
    [InlineData(2, 2, 1f, false)]
    [InlineData(2, 1, 1f, true)]
    [InlineData(3, 3, -1f, true)]
    [InlineData(3, 3, 1f, false)]
    public void ASwingReachesFartherAtEachRoundLevel(int level, int reachOfLevel, float pastReach, bool hit)
    {
        var fight = new HandBuiltFight();
        FightCharacter swinger = fight.Put(Vector2.Zero);
        FightCharacter target = fight.Put(new Vector2(0f, 1000f));
        CharacterConfig config = swinger.Owner.Loadout.CharacterConfig;
        // The weapon's reach and the body at that level's size, and the target's body at the first level.
        float reach = (swinger.Owner.Loadout.WeaponReach * config.GetCharacterLevel(reachOfLevel).SizeHorizontalModifier)
            + (config.RadiusX * config.GetCharacterLevel(reachOfLevel).SizeHorizontalModifier) + config.RadiusX;
        swinger.Health = config.GetCharacterLevel(level).MinHealth + 1;
        swinger.Level = level;
        target.Position = swinger.Position + new Vector2(0f, reach + pastReach);
        int health = target.Health;

        Swing(fight, swinger);

        Assert.Equal(hit, target.Health < health);
    }

    /// <summary>(the attack's side, the target's bearing from the swinger facing +y, hit): a swing sweeps the side it was asked for.</summary>
    [Theory]
    [InlineData(InputNetworkCode.RequestParam.Attack.Left, -90f, true)]
    [InlineData(InputNetworkCode.RequestParam.Attack.Left, 90f, false)]
    [InlineData(InputNetworkCode.RequestParam.Attack.Right, 90f, true)]
    [InlineData(InputNetworkCode.RequestParam.Attack.Right, -90f, false)]
    public void ASwingSweepsTheSideItsAttackAsksFor(byte attack, float bearing, bool hit)
    {
        var fight = new HandBuiltFight();
        FightCharacter swinger = fight.Put(Vector2.Zero);
        float yaw = bearing * MathF.PI / 180f;
        FightCharacter target = fight.Put(new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)) * 100f);
        int health = target.Health;

        fight.Combat.Swing(swinger, attack, HandBuiltFight.LevelOf(swinger));
        for (int i = 0; i < 10 * RoomSettings.TicksPerSecond && swinger.SwingSeconds > 0f; i++)
        {
            fight.Combat.Swing(swinger, InputNetworkCode.RequestParam.Attack.Idle, HandBuiltFight.LevelOf(swinger));
        }

        Assert.Equal(hit, target.Health < health);
        // The weapon ends 135° past the front on the attack's side, and is back at the front once the swing is over.
        Assert.Equal(attack == InputNetworkCode.RequestParam.Attack.Right ? 135f : -135f, swinger.WeaponRotation, 3);
        fight.Combat.Swing(swinger, InputNetworkCode.RequestParam.Attack.Idle, HandBuiltFight.LevelOf(swinger));
        Assert.Equal(0f, swinger.WeaponRotation);
    }

    /// <summary>An attack held through a swing's activation and rest starts the next only once the first has ended, and pays for each.</summary>
    [Fact]
    public void AHeldAttackSwingsAgainOnlyOnceTheSwingHasEnded()
    {
        var fight = new HandBuiltFight();
        FightCharacter swinger = fight.Put(Vector2.Zero);
        FightLoadout loadout = swinger.Owner.Loadout;
        float cost = loadout.CharacterConfig.StaminaConsume_Attack;
        swinger.Stamina = 100f;
        int swingSteps = (int)MathF.Ceiling((loadout.ActivationTime + loadout.DeactivationTime) * RoomSettings.TicksPerSecond);
        var paid = new List<float>();

        for (int step = 0; step <= swingSteps + 1; step++)
        {
            fight.Combat.Swing(swinger, InputNetworkCode.RequestParam.Attack.Right, HandBuiltFight.LevelOf(swinger));
            paid.Add(100f - swinger.Stamina);
        }

        Assert.Equal(cost, paid[swingSteps - 1], 3);
        Assert.Equal(2 * cost, paid[^1], 3);
    }

    [Theory]
    [InlineData(-0.01f, false)]
    [InlineData(0f, true)]
    public void ASwingStartsOnlyWithTheStaminaAnAttackNeeds(float staminaOverTheLeast, bool swings)
    {
        var fight = new HandBuiltFight();
        FightCharacter swinger = fight.Put(Vector2.Zero);
        CharacterConfig config = swinger.Owner.Loadout.CharacterConfig;
        float stamina = swinger.Stamina = config.MinStaminaPointsForAttack + staminaOverTheLeast;

        fight.State.Log.BeginStep();
        fight.Combat.Swing(swinger, InputNetworkCode.RequestParam.Attack.Right, HandBuiltFight.LevelOf(swinger));
        fight.State.Log.EndStep();

        Assert.Equal(swings, swinger.SwingSeconds > 0f);
        Assert.Equal(swings ? stamina - config.StaminaConsume_Attack : stamina, swinger.Stamina, 3);
        // The clients are told of a swing as it begins.
        Assert.Equal(swings ? [swinger] : [], fight.State.Log.SwingsStarted.Reported.ToArray());
    }

    [Fact]
    public void AKillByAHitCreditsTheAttackerAndDropsFoodAroundTheBody()
    {
        var fight = new HandBuiltFight();
        FightCharacter attacker = fight.Put(new Vector2(-100f, 0f));
        FightCharacter victim = fight.Put(new Vector2(100f, 0f));

        fight.Combat.Damage(victim, victim.Health + 10, attacker.Owner, Vector2.UnitX);

        Assert.True(victim.Dead);
        Assert.Null(victim.Owner.Fighter.Character);
        Assert.Equal((1, 1), (attacker.Owner.Round.Kills, victim.Owner.Round.Deaths));
        Assert.Equal(Vector2.UnitX, victim.DeathVector);
        // Level 1 drops two.
        FightPickup[] dropped = Array.FindAll(fight.State.Pickups.ToArray(), p => p.Active);
        Assert.Equal(2, dropped.Length);
        Assert.All(dropped, p => Assert.Equal(victim.Id, p.InteractingCharacter));
    }

    /// <summary>(amount, the target's health, what it loses, whether the attacker still stands): none for nothing, at most what it holds.</summary>
    [Theory]
    [InlineData(0, 50, 0, true)]
    [InlineData(-5, 50, 0, true)]
    [InlineData(1, 50, 1, true)]
    [InlineData(49, 50, 49, true)]
    [InlineData(50, 50, 50, true)]
    [InlineData(80, 50, 50, true)]
    [InlineData(10, 50, 10, false)]
    public void AHitTakesItsAmountUpToTheTargetsHealthAndCountsForBothSides(int amount, int health, int lost, bool attackerStands)
    {
        var fight = new HandBuiltFight();
        FightCharacter attacker = fight.Put(new Vector2(-100f, 0f));
        FightCharacter victim = fight.Put(new Vector2(100f, 0f));
        victim.Health = health;
        fight.State.TickCount = 40;
        if (!attackerStands)
        {
            // A projectile landing after its thrower fell.
            attacker.Owner.Fighter.Character = null;
        }

        fight.State.Log.BeginStep();
        fight.Combat.Damage(victim, amount, attacker.Owner, Vector2.UnitX);
        fight.State.Log.EndStep();

        Assert.Equal((health - lost, lost == health), (victim.Health, victim.Dead));
        Assert.Equal((lost, attackerStands ? lost : 0), (attacker.Owner.Round.MadeDamage, attacker.Owner.Round.LifeMadeDamage));
        // A death ends the life: its damage is then the most of one life.
        FightRoundStatistics received = victim.Owner.Round;
        Assert.Equal((lost, lost), (received.ReceivedDamage, Math.Max(received.MostReceivedDamage, received.LifeReceivedDamage)));
        Assert.Equal(lost == 0 ? null : attacker.Owner, victim.LastHitBy);
        Assert.Equal(lost == 0 ? 0 : 40, victim.LastHitTick);
        Assert.Equal(lost == 0 ? [] : [new FightHit(attacker.Owner, victim.Id, lost)], fight.State.Log.Hits.Reported.ToArray());
        FightEvent[] hits = Array.FindAll(fight.State.Log.Events.Reported.ToArray(), e => e.Type == FightEvent.Hit);
        Assert.Equal(lost == 0 ? [] : [(attacker.Owner, victim.Id, lost)], Array.ConvertAll(hits, e => (e.Actor, e.CharacterId, e.Amount)));
    }

    /// <summary>A client's kills are kept for its quests as the ticks into the round they fell at; a bot's are not kept.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClientsKillIsKeptAtItsTimeIntoTheRound(bool botKiller)
    {
        var fight = new HandBuiltFight();
        FightCharacter killer = botKiller ? fight.Deploy(fight.JoinBot(), new Vector2(-100f, 0f)) : fight.Put(new Vector2(-100f, 0f));
        FightCharacter victim = fight.Put(new Vector2(100f, 0f));
        fight.State.RoundStartTick = 200;
        fight.State.TickCount = 260;

        fight.Combat.Damage(victim, victim.Health, killer.Owner, Vector2.UnitX);

        Assert.Equal(1, killer.Owner.Round.Kills);
        Assert.Equal(botKiller ? [] : [60L], killer.Owner.Round.KillTicks);
    }

    /// <summary>(the blow's direction, the way the body falls): along the blow, or straight down when it has none.</summary>
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.0005f, 0f, 0f, 0f)]
    [InlineData(0.002f, 0f, 1f, 0f)]
    public void ABodyFallsAlongTheBlowThatKilledIt(float x, float y, float fallX, float fallY)
    {
        var fight = new HandBuiltFight();
        FightCharacter victim = fight.Put(Vector2.Zero);
        victim.SwingSeconds = 0.3f;
        victim.Velocity = Vector2.One;

        fight.Combat.Kill(victim, null, new Vector2(x, y));

        Assert.Equal(fallX, victim.DeathVector.X, 4);
        Assert.Equal(fallY, victim.DeathVector.Y, 4);
        Assert.Equal((0, 0f, Vector2.Zero), (victim.Health, victim.SwingSeconds, victim.Velocity));
    }

    [Fact]
    public void ACharacterBeingDeployedTakesNoDamage()
    {
        var fight = new HandBuiltFight();
        FightCharacter attacker = fight.Put(new Vector2(-100f, 0f));
        FightCharacter victim = fight.Put(new Vector2(100f, 0f));
        victim.ImmortalSeconds = 0.5f;
        int health = victim.Health;

        fight.Combat.Damage(victim, 10, attacker.Owner, Vector2.UnitX);

        Assert.Equal(health, victim.Health);
    }

    [Theory]
    [InlineData(false, -0.01f, false)]
    [InlineData(false, 0f, true)]
    [InlineData(true, -0.01f, false)]
    [InlineData(true, 0f, true)]
    public void AnAttackSwungOrThrownEndsTheDeploysProtectionOnlyWhenItGoes(bool thrown, float staminaOverTheLeast, bool goes)
    {
        var fight = new HandBuiltFight();
        FightCharacter attacker = fight.Put(Vector2.Zero);
        attacker.ImmortalSeconds = 1f;
        attacker.Stamina = attacker.Owner.Loadout.CharacterConfig.MinStaminaPointsForAttack + staminaOverTheLeast;

        Attack(fight, attacker, thrown);

        Assert.Equal(!goes, attacker.Deploying);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void NeitherASwingNorAProjectileHitsACharacterBeingDeployed(bool thrown, bool deploying)
    {
        var fight = new HandBuiltFight();
        FightCharacter attacker, target;
        if (thrown)
        {
            (attacker, target, _) = fight.ThrowAtAnEnemy();
        }
        else
        {
            attacker = fight.Put(Vector2.Zero);
            // Right ahead, well within the weapon's reach.
            target = fight.Put(new Vector2(0f, FightRules.Radius(attacker) + 10f));
        }
        target.ImmortalSeconds = deploying ? 10f : 0f;
        int health = target.Health;

        fight.State.Log.BeginStep();
        if (thrown)
        {
            for (int i = 0; i < 10 * RoomSettings.TicksPerSecond && Array.Exists(fight.State.Projectiles.ToArray(), p => p.Active); i++)
            {
                fight.Projectiles.Step();
            }
        }
        else
        {
            Swing(fight, attacker);
        }
        fight.State.Log.EndStep();

        Assert.Equal(deploying, target.Health == health);
        Assert.Equal(deploying ? 0 : 1, fight.State.Log.Hits.Reported.Length);
    }

    /// <summary>One whole swing, stepped as the simulation steps it: the attack held for its first step only.</summary>
    private static void Swing(HandBuiltFight fight, FightCharacter swinger, byte attack = InputNetworkCode.RequestParam.Attack.Right)
    {
        fight.Combat.Swing(swinger, attack, HandBuiltFight.LevelOf(swinger));
        for (int i = 0; i < 10 * RoomSettings.TicksPerSecond && swinger.SwingSeconds > 0f; i++)
        {
            fight.Combat.Swing(swinger, InputNetworkCode.RequestParam.Attack.Idle, HandBuiltFight.LevelOf(swinger));
        }
        Assert.Equal(0f, swinger.SwingSeconds);
    }

    /// <summary>A swing to the right, or a throw of the first ability.</summary>
    private static void Attack(HandBuiltFight fight, FightCharacter attacker, bool thrown)
    {
        if (thrown)
        {
            fight.Projectiles.Throw(attacker, InputNetworkCode.RequestParam.Flags.ActivateAbility0, HandBuiltFight.LevelOf(attacker));
        }
        else
        {
            fight.Combat.Swing(attacker, InputNetworkCode.RequestParam.Attack.Right, HandBuiltFight.LevelOf(attacker));
        }
    }
}
