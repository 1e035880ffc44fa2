/*
 * Serves shared map records by short id through inherited loading and lookup.
 */
using Core;

namespace Karnholt;

/// <summary>The map table ("Config/map").</summary>
public sealed class MapConfigStorage : ConfigStorage<short, MapConfig>
{
    public static MapConfigStorage Instance => StaticSingleton<MapConfigStorage>.Instance;
}
