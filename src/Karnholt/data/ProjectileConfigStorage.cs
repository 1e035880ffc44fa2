/*
 * Keeps projectile configs by short id behind one shared instance.
 */
using Core;

namespace Karnholt;

/// <summary>The projectile table ("Config/projectile").</summary>
public sealed class ProjectileConfigStorage : ConfigStorage<short, ProjectileConfig>
{
    public static ProjectileConfigStorage Instance => StaticSingleton<ProjectileConfigStorage>.Instance;

    /// <summary>
    /// The key comes from the config's own ConfigId.
    /// </summary>
    public void Replace(ProjectileConfig config) => Replace(config.ConfigId, config);
}
