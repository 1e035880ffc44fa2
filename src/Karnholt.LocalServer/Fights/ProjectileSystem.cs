using System;
using System.Collections.Generic;
using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>The abilities' throws and the flight of what was thrown, to a hit, an obstacle or the end of its life time.</summary>
internal sealed class ProjectileSystem(FightState state, CombatSystem combat)
{
    /// <summary>Simulation units a second a projectile flies for each unit of its table's impulse.</summary>
    public const float ProjectileSpeedPerImpulse = 4f;

    /// <summary>Share of the thrower's weapon damage a projectile deals.</summary>
    public const float ProjectileDamageShare = 0.5f;

    private readonly IReadOnlyDictionary<short, ProjectileConfig> _configs = state.Tables.Projectiles;

    /// <summary>Each ability <paramref name="flags"/> ask for is thrown, while stamina lasts and a projectile is free.</summary>
    public void Throw(FightCharacter c, byte flags, CharacterConfig.CharacterLevel level)
    {
        for (int ability = 0; ability < InputNetworkCode.AbilitiesAmount; ability++)
        {
            if ((flags & (1 << ability)) != 0)
            {
                Throw(c, ability, level);
            }
        }
    }

    private void Throw(FightCharacter c, int ability, CharacterConfig.CharacterLevel level)
    {
        // A throw with no projectile free costs nothing.
        if (!_configs.TryGetValue((short)(ability + 1), out ProjectileConfig? projectileConfig) || Free() is not { } p || !CombatSystem.TryPayForAttack(c))
        {
            return;
        }
        float yaw = c.Rotation * MathF.PI / 180f;
        var direction = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        p.Active = true;
        p.Id = state.NextProjectileId();
        p.Config = projectileConfig;
        p.Owner = c.Owner;
        p.Position = c.Position + (direction * (FightRules.Radius(c) + projectileConfig.PhysicalLength));
        p.Velocity = direction * (projectileConfig.ShootImpulse * ProjectileSpeedPerImpulse);
        p.SecondsLeft = projectileConfig.LifeTime;
        p.Damage = (int)MathF.Round(c.Owner.Loadout.WeaponDamage * level.DamageModifier * ProjectileDamageShare);
        p.DeathUpdatesLeft = 0;
        state.Log.ProjectilesBorn.Add(p);
    }

    private FightProjectile? Free()
    {
        foreach (FightProjectile p in state.Projectiles)
        {
            if (!p.Active)
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>Every projectile flies a step; one that ends is reported over two steps before its slot is free.</summary>
    public void Step()
    {
        foreach (FightProjectile p in state.Projectiles)
        {
            if (!p.Active)
            {
                continue;
            }
            if (p.Ending)
            {
                if (--p.DeathUpdatesLeft == 0)
                {
                    p.Active = false;
                    state.Log.ProjectilesGone.Add(p.Id);
                }
                continue;
            }
            p.Position += p.Velocity * FightState.Dt;
            p.SecondsLeft -= FightState.Dt;
            if (p.SecondsLeft <= 0f || state.Arena.Blocks(p.Position, p.Config.Radius) || Strikes(p))
            {
                End(p);
            }
        }
    }

    /// <summary>The projectile flies no more and hits nothing; its end is reported over the next two steps.</summary>
    public static void End(FightProjectile p) =>
        // Twice, so one lost update does not leave it flying on the client.
        p.DeathUpdatesLeft = 2;

    /// <summary>Whether the projectile hits a standing enemy, the first of the slots it reaches; that one takes its damage.</summary>
    private bool Strikes(FightProjectile p)
    {
        foreach (FightCharacter target in state.Characters)
        {
            if (target.Owner == p.Owner || !CombatSystem.CanBeHit(target))
            {
                continue;
            }
            float reach = FightRules.Radius(target) + p.Config.Radius;
            if (Vector2.DistanceSquared(target.Position, p.Position) <= reach * reach)
            {
                combat.Damage(target, p.Damage, p.Owner, p.Velocity);
                return true;
            }
        }
        return false;
    }
}
