using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>A thrown thing in flight, from its throw until it hits, stops at an obstacle or its life time ends.</summary>
internal sealed class FightProjectile
{
    public short Id;
    public ProjectileConfig Config = null!;
    public FightActor Owner = null!;
    public Vector2 Position;

    /// <summary>Simulation units a second.</summary>
    public Vector2 Velocity;
    public float SecondsLeft;
    public int Damage;

    /// <summary>Updates that still report its end; 0 while it flies.</summary>
    public int DeathUpdatesLeft;
    public bool Active;

    /// <summary>Whether it flies no more and the updates still report its end.</summary>
    public bool Ending => DeathUpdatesLeft > 0;
}
