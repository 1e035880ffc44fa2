using System;

namespace Karnholt;

/// <summary>One projectile type; sizes in the simulation's units, <see cref="LifeTime"/> in seconds of flight.</summary>
[Serializable]
public sealed class ProjectileConfig
{
    public short ConfigId;
    public string? Comments;
    public short PrefabId;
    public float Radius = 1f;
    public float PhysicalLength = 3f;
    public float Mass = 200f;
    public float ShootImpulse = 200f;
    public float LifeTime = 3.5f;
}
