namespace Karnholt;

/// <summary>
/// Keys of the login (operation 0). The numbers are written out: the response table has gaps (42 to 45), and the
/// local server answers from this same table.
/// </summary>
public static class AuthNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>string; the device id.</summary>
        public const byte PlatformUid = 33;

        /// <summary>short; 0 browser, 1 Android, 2 iOS, 3 any other platform.</summary>
        public const byte PlatformType = 34;

        /// <summary>byte; the current <see cref="Core.LocaleType"/>.</summary>
        public const byte Locale = 35;

        /// <summary>string or null; the social account id.</summary>
        public const byte SocialNetworkUid = 36;

        /// <summary>short; -1 none, 0 Facebook, 1 VK.</summary>
        public const byte SocialNetworkType = 37;

        /// <summary>short; the build's distribution platform.</summary>
        public const byte BillingType = 38;

        /// <summary>Not sent by the client.</summary>
        public const byte IsBot = 39;

        protected RequestParam()
        {
        }
    }

    /// <summary>Each table's version (int) and download address (string).</summary>
    public class ResponseParam : DefaultNetworkCode.ResponseParam
    {
        /// <summary>bool; required, its value is not used.</summary>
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

        protected ResponseParam()
        {
        }
    }

    public class ResponseCode : DefaultNetworkCode.ResponseCode
    {
        protected ResponseCode()
        {
        }
    }

    public class FailReason : DefaultNetworkCode.FailReason
    {
        public const byte NoDeviceId = 33;

        protected FailReason()
        {
        }
    }
}
