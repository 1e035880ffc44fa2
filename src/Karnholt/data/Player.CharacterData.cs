namespace Karnholt;

public partial class Player
{
    /// <summary>A character the player owns, or one still locked: its own config copy and the weapon it carries.</summary>
    public sealed class CharacterData
    {
        /// <summary>Bytes of one character record in the profile.</summary>
        public static readonly int SerializedSize = ProfileRecords.RecordSize;

        public CharacterData(CharacterConfig characterConfig, short weaponInventoryIndex, bool isLocked)
        {
            CharacterConfig = characterConfig;
            WeaponInventoryIndex = weaponInventoryIndex;
            IsLocked = isLocked;
        }

        /// <summary>The owner's copy; its inventory index is the character's.</summary>
        public CharacterConfig CharacterConfig { get; private set; }

        public short CharacterConfigId => CharacterConfig.ConfigId;

        public short CharacterInventoryIndex => CharacterConfig.InventoryIndex;

        public short WeaponInventoryIndex { get; private set; }

        /// <summary>Not owned yet.</summary>
        public bool IsLocked { get; set; }

        public void CopyValuesFrom(CharacterData other)
        {
            CharacterConfig = other.CharacterConfig;
            IsLocked = other.IsLocked;
            WeaponInventoryIndex = other.WeaponInventoryIndex;
        }
    }
}
