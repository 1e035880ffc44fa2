namespace Karnholt.LocalServer;

/// <summary>A character a hero has unlocked, and the weapon it carries.</summary>
internal readonly record struct OwnedCharacter(short ConfigId, short InventoryIndex, short WeaponInventoryIndex);
