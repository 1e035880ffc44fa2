namespace Karnholt;

/// <summary>Keys of crafting or upgrading a weapon by one level (41).</summary>
public static class UpgradeWeaponNetworkCode
{
    public class RequestParam : DefaultNetworkCode.RequestParam
    {
        /// <summary>short.</summary>
        public static readonly byte WeaponConfigId = 33;

        /// <summary>short.</summary>
        public static readonly byte WeaponInventoryIndex = 34;

        /// <summary>short; the current level plus 1, so crafting sends 1.</summary>
        public static readonly byte NewLevel = 35;

        protected RequestParam()
        {
        }
    }

    public class ResponseParam : DefaultNetworkCode.ResponseParam
    {
        /// <summary>bool; the upgrade chance came through.</summary>
        public static readonly byte IsUpgradeSucceeded = 33;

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

    /// <summary>The server's reasons under key 1; the client does not tell them apart.</summary>
    public class FailReason : DefaultNetworkCode.FailReason
    {
        public static readonly byte WrongWeaponData = 33;
        public static readonly byte NeedMoreResources = 34;
        public static readonly byte MaxUpgrade = 35;

        protected FailReason()
        {
        }
    }
}
