/*
 * Keeps static entity configs by short id, with everything but the shared instance inherited.
 */
using Core;

namespace Karnholt;

/// <summary>The pickup table ("Config/static_entity").</summary>
public sealed class StaticEntityConfigStorage : ConfigStorage<short, StaticEntityConfig>
{
    public static StaticEntityConfigStorage Instance => StaticSingleton<StaticEntityConfigStorage>.Instance;
}
