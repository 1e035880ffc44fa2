namespace Karnholt;

public partial class Player
{
    /// <summary>A weapon the player owns: its own config copy, with its inventory index and upgrade level applied.</summary>
    public sealed class WeaponData
    {
        /// <summary>Bytes of one weapon record in the profile.</summary>
        public static readonly int SerializedSize = ProfileRecords.RecordSize;

        public WeaponData(WeaponConfig weaponConfig)
        {
            WeaponConfig = weaponConfig;
        }

        public WeaponConfig WeaponConfig { get; private set; }

        public short WeaponConfigId => WeaponConfig.ConfigId;

        public short WeaponInventoryIndex => WeaponConfig.InventoryIndex;

        public short WeaponUpgradeLevel => WeaponConfig.CurrentUpgradeLevel;

        public int CurrentDamage => (int)WeaponConfig.Damage.Value;

        public int CurrentSpeed => WeaponConfig.RotationPowerReadableValue;

        public string? TitleKey => WeaponConfig.WeaponNameKey;

        /// <summary>The cost of the next level; null at the last one.</summary>
        public Price? BlacksmithUpgradePrice => WeaponConfig.GetNextLevelUpgradeConfig()?.Price;

        public int NextUpgradeDamageDelta => WeaponConfig.GetNextLevelUpgradeConfig()?.DamageDelta ?? 0;

        public int BlacksmithUpgradeChance => WeaponConfig.GetNextLevelUpgradeConfig()?.UpgradeChance ?? 0;

        /// <summary>Keeps this object (windows hold it) and takes the other's copy.</summary>
        public void CopyValuesFrom(WeaponData other) => WeaponConfig = other.WeaponConfig;
    }
}
