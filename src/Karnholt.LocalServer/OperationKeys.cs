namespace Karnholt.LocalServer;

/// <summary>
/// The parameter keys of the lobby operations the server answers, as the client writes and reads them. Each nested
/// class mirrors one of the client's key tables and gives way to it once the client has its own; until then this
/// is the only place these numbers live on the server side.
/// </summary>
internal static class OperationKeys
{
    public static class TakeWeapon
    {
        public const byte WeaponInventoryIndex = 33;
        public const byte CharacterInventoryIndex = 34;

        public const byte WrongWeaponInventoryIndex = 33;
        public const byte WrongCharacterInventoryIndex = 34;
    }

    public static class UpgradeWeapon
    {
        public const byte WeaponConfigId = 33;
        public const byte WeaponInventoryIndex = 34;
        public const byte NewLevel = 35;

        public const byte IsUpgradeSucceeded = 33;

        public const byte WrongWeaponData = 33;
        public const byte NeedMoreResources = 34;
        public const byte MaxUpgrade = 35;
    }

    public static class UnlockCharacter
    {
        public const byte CharacterConfigId = 33;

        public const byte NeedMoreResources = 33;
        public const byte CharacterAlreadyUnlocked = 34;
        public const byte CharacterConfigDoesntExist = 35;
    }

    public static class ExchangeGoldForResources
    {
        /// <summary>Resource1 to Resource8 travel under this key and the seven after it.</summary>
        public const byte Resources_1 = 33;
        public const int ResourceCount = 8;

        public const byte NeedMoreGold = 33;
    }
}
