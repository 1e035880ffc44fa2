using System;
using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>Swings and what they hit, damage, and deaths with their kill credit.</summary>
internal sealed class CombatSystem(FightState state, PickupSystem pickups)
{
    /// <summary>Seconds a hit still counts for the kill when its victim dies of something else.</summary>
    public const float KillCreditSeconds = 5f;

    /// <summary>
    /// A held attack swings again and again while stamina lasts: each swing sweeps the weapon from behind the
    /// attack's side across the front, and hits each enemy it passes within the weapon's reach once.
    /// </summary>
    public void Swing(FightCharacter c, byte attack, CharacterConfig.CharacterLevel level)
    {
        FightActor owner = c.Owner;
        if (c.SwingSeconds <= 0f && attack != InputNetworkCode.RequestParam.Attack.Idle && TryPayForAttack(c))
        {
            c.SwingSide = attack == InputNetworkCode.RequestParam.Attack.Right ? 1 : -1;
            c.SwingLength = owner.Loadout.ActivationTime + owner.Loadout.DeactivationTime;
            c.SwingSeconds = c.SwingLength;
            state.Log.SwingsStarted.Add(c);
            c.SwingHits = 0;
        }
        if (c.SwingSeconds <= 0f)
        {
            c.WeaponRotation = c.Rotation;
            return;
        }
        float before = SwingAngle(c);
        c.SwingSeconds = MathF.Max(0f, c.SwingSeconds - FightState.Dt);
        float after = SwingAngle(c);
        c.WeaponRotation = FightRules.Normalize(after);
        if (after != before)
        {
            Sweep(c, before, MathF.Abs(after - before), level);
        }
    }

    /// <summary>
    /// What an attack, a swing or a throw, costs: it needs the character's least stamina for one and spends its
    /// stamina for one, and it ends the deploy's protection. False, and nothing spent, when the stamina is short.
    /// </summary>
    public static bool TryPayForAttack(FightCharacter c)
    {
        CharacterConfig config = c.Owner.Loadout.CharacterConfig;
        if (c.Stamina < config.MinStaminaPointsForAttack)
        {
            return false;
        }
        c.Stamina -= config.StaminaConsume_Attack;
        c.ImmortalSeconds = 0f;
        return true;
    }

    /// <summary>Whether a hit of a swing or a projectile can land on the character: it stands, past its deploy's protection.</summary>
    public static bool CanBeHit(FightCharacter c) => c.Alive && !c.Deploying;

    /// <summary>Hits each enemy the weapon passes this step, from <paramref name="before"/> over <paramref name="sweep"/> degrees.</summary>
    private void Sweep(FightCharacter c, float before, float sweep, CharacterConfig.CharacterLevel level)
    {
        FightActor owner = c.Owner;
        float reach = (owner.Loadout.WeaponReach * level.SizeHorizontalModifier) + FightRules.Radius(c);
        foreach (FightCharacter target in state.Characters)
        {
            if (target == c || !CanBeHit(target) || (c.SwingHits & (1UL << target.Slot)) != 0)
            {
                continue;
            }
            Vector2 d = target.Position - c.Position;
            float distance = d.Length();
            float targetRadius = FightRules.Radius(target);
            if (distance > reach + targetRadius)
            {
                continue;
            }
            float tolerance = distance <= targetRadius ? 180f : MathF.Asin(targetRadius / distance) * 180f / MathF.PI;
            float along = FightRules.Normalize(FightRules.Degrees(d) - before) * c.SwingSide;
            if (along < -tolerance || along > sweep + tolerance)
            {
                continue;
            }
            c.SwingHits |= 1UL << target.Slot;
            Damage(target, (int)MathF.Round(owner.Loadout.WeaponDamage * level.DamageModifier), owner, d);
        }
    }

    /// <summary>The weapon's yaw during the swing's activation: from 45° behind the side's front to 135° past it; at rest, the body's.</summary>
    private static float SwingAngle(FightCharacter c)
    {
        float elapsed = c.SwingLength - c.SwingSeconds;
        float activation = c.Owner.Loadout.ActivationTime;
        float t = Math.Clamp(elapsed / activation, 0f, 1f);
        return c.Rotation + (c.SwingSide * (-45f + (180f * t)));
    }

    /// <summary><paramref name="attacker"/> takes <paramref name="amount"/> from a standing target, past its deploy's protection, coming along <paramref name="direction"/>.</summary>
    public void Damage(FightCharacter target, int amount, FightActor attacker, Vector2 direction)
    {
        if (amount <= 0 || !CanBeHit(target))
        {
            return;
        }
        amount = Math.Min(amount, target.Health);
        target.Health -= amount;
        attacker.Round.MadeDamage += amount;
        target.Owner.Round.ReceivedDamage += amount;
        target.Owner.Round.LifeReceivedDamage += amount;
        // A projectile may land after its thrower fell: that life is over.
        if (attacker.Fighter.Character != null)
        {
            attacker.Round.LifeMadeDamage += amount;
            attacker.Round.Struck(state.TickCount);
        }
        state.Log.Hits.Add(new FightHit(attacker, target.Id, amount));
        state.Event(new FightEvent(FightEvent.Hit, attacker, target, 0) { Amount = amount });
        target.LastHitBy = attacker;
        target.LastHitTick = state.TickCount;
        if (target.Health <= 0)
        {
            Kill(target, attacker, direction);
        }
        else
        {
            ConditionSystem.UpdateLevel(target);
        }
    }

    /// <summary>
    /// A character's death: its killer, or with none the last to hit it within <see cref="KillCreditSeconds"/>, is
    /// credited; its body falls along <paramref name="direction"/> and drops food.
    /// </summary>
    public void Kill(FightCharacter c, FightActor? killer, Vector2 direction)
    {
        long tick = state.TickCount;
        if (killer == null && c.LastHitBy != null && tick - c.LastHitTick <= KillCreditSeconds * RoomSettings.TicksPerSecond)
        {
            killer = c.LastHitBy;
        }
        c.Dead = true;
        c.Health = 0;
        c.DiedTick = tick;
        c.SwingSeconds = 0f;
        c.Velocity = Vector2.Zero;
        c.DeathVector = direction.LengthSquared() > 1e-6f ? Vector2.Normalize(direction) : Vector2.Zero;
        FightActor owner = c.Owner;
        owner.Round.Deaths++;
        owner.Fighter.DiedTick = tick;
        owner.Fighter.Character = null;
        owner.Round.EndLife(tick);
        byte type = FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterDied;
        if (killer != null && killer != owner)
        {
            killer.Round.Kills++;
            // Only a client's quests read them: a bot's would grow a list nobody reads, a kill at a time.
            if (!killer.IsBot)
            {
                killer.Round.KillTicks.Add(tick - state.RoundStartTick);
            }
            // The place of the chart's last ranking, the one the players see.
            if (owner.Round.Place == 1)
            {
                killer.Round.TopKills++;
            }
            type = FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterWasKilled;
        }
        state.Event(new FightEvent(type, killer ?? owner, c, GameConfig.RespawnMinTime));
        pickups.Drop(c);
    }
}
