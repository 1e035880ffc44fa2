/*
 * Keeps the weapon table that players' own weapon copies come from.
 */
using Core;

namespace Karnholt;

/// <summary>The weapon table ("Config/weapon"); starts empty.</summary>
public sealed class WeaponConfigStorage : OwnedItemConfigStorage<WeaponConfig>
{
    public WeaponConfigStorage()
    {
        // Assigned here so that _baseConfigs is non-null before any load.
        _baseConfigs = new ObjectConfigDictionaryCollection<short, WeaponConfig>();
    }

    public static WeaponConfigStorage Instance => StaticSingleton<WeaponConfigStorage>.Instance;
}
