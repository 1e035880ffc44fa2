namespace Karnholt.LocalServer;

/// <summary>A weapon a hero has crafted (level 1) or upgraded since.</summary>
internal readonly record struct OwnedWeapon(short ConfigId, short InventoryIndex, short UpgradeLevel);
