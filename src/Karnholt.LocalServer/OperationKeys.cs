namespace Karnholt.LocalServer;

/// <summary>
/// The parameter keys of the lobby operations the server answers, as the client writes and reads them. Each nested
/// class mirrors one of the client's key tables and gives way to it once the client has its own; until then this
/// is the only place these numbers live on the server side.
/// </summary>
internal static class OperationKeys
{
    /// <summary>The login.</summary>
    public static class Auth
    {
        public const byte PlatformUid = 33;
        public const byte PlatformType = 34;
        public const byte Locale = 35;
        public const byte SocialNetworkUid = 36;
        public const byte SocialNetworkType = 37;
        public const byte BillingType = 38;

        public const byte IsActorInFight = 33;
        public const byte WeaponConfigVersion = 34;
        public const byte WeaponConfigUrl = 35;
        public const byte CharacterConfigVersion = 36;
        public const byte CharacterConfigUrl = 37;
        public const byte ProjectileConfigVersion = 38;
        public const byte ProjectileLevelConfigUrl = 39;
        public const byte SilverPackConfigVersion = 40;
        public const byte SilverPackConfigUrl = 41;
        public const byte ExpLevelConfigVersion = 46;
        public const byte ExpLevelConfigUrl = 47;
        public const byte LangConfigVersion = 48;
        public const byte LangConfigUrl = 49;
        public const byte CharacterCameraConfigVersion = 50;
        public const byte CharacterCameraConfigUrl = 51;
        public const byte MapConfigVersion = 52;
        public const byte MapConfigUrl = 53;
        public const byte ResPackConfigVersion = 54;
        public const byte ResPackConfigUrl = 55;
        public const byte StaticEntityConfigVersion = 56;
        public const byte StaticEntityConfigUrl = 57;
        public const byte BonusPackConfigVersion = 58;
        public const byte BonusPackConfigUrl = 59;
        public const byte QuestConfigVersion = 60;
        public const byte QuestConfigUrl = 61;

        public const byte NoDeviceId = 33;
    }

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
