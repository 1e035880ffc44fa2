using System.Collections.Generic;
using System.Linq;
using Core;

namespace Karnholt;

/// <summary>
/// A participant of a fight: a bag of typed properties under bit-flag codes, plus the character slots the fight
/// roster gives it. The hero's owned characters, weapons and quests live in record dictionaries in the same bag;
/// they keep the order records first arrived in, which the lobby's character selection indexes into.
/// </summary>
public partial class Player : IResourceOwner
{
    private const int CharacterSlotsCount = 5;

    public byte TeamIndex;

    private readonly CharacterConfig?[] _characterSlots = new CharacterConfig?[CharacterSlotsCount];
    private int _prevExpTotalForExpLevelCalculation = -1;
    private short _prevCalculatedExpLevel = -1;

    public Player()
    {
    }

    public Player(int userId)
    {
        UserId = userId;
    }

    public byte ActiveCharacterSlotIndex { get; set; }

    public virtual int UserId
    {
        get => CommonProperties.GetProperty<int>(Property.UserId);
        set => StoreProperty(Property.UserId, value);
    }

    public virtual string? Name
    {
        get => CommonProperties.GetProperty<string>(Property.Name);
        set => StoreProperty(Property.Name, value);
    }

    public virtual int MoneySilver
    {
        get => CommonProperties.GetProperty<int>(Property.MoneySilver);
        set => StoreProperty(Property.MoneySilver, value);
    }

    public virtual int MoneyGold
    {
        get => CommonProperties.GetProperty<int>(Property.MoneyGold);
        set => StoreProperty(Property.MoneyGold, value);
    }

    public virtual int ExpTotal
    {
        get => CommonProperties.GetProperty<int>(Property.ExpTotal);
        set => StoreProperty(Property.ExpTotal, value);
    }

    public virtual int Resource1
    {
        get => CommonProperties.GetProperty<int>(Property.Resource1);
        set => StoreProperty(Property.Resource1, value);
    }

    public virtual int Resource2
    {
        get => CommonProperties.GetProperty<int>(Property.Resource2);
        set => StoreProperty(Property.Resource2, value);
    }

    public virtual int Resource3
    {
        get => CommonProperties.GetProperty<int>(Property.Resource3);
        set => StoreProperty(Property.Resource3, value);
    }

    public virtual int Resource4
    {
        get => CommonProperties.GetProperty<int>(Property.Resource4);
        set => StoreProperty(Property.Resource4, value);
    }

    public virtual int Resource5
    {
        get => CommonProperties.GetProperty<int>(Property.Resource5);
        set => StoreProperty(Property.Resource5, value);
    }

    public virtual int Resource6
    {
        get => CommonProperties.GetProperty<int>(Property.Resource6);
        set => StoreProperty(Property.Resource6, value);
    }

    public virtual int Resource7
    {
        get => CommonProperties.GetProperty<int>(Property.Resource7);
        set => StoreProperty(Property.Resource7, value);
    }

    public virtual int Resource8
    {
        get => CommonProperties.GetProperty<int>(Property.Resource8);
        set => StoreProperty(Property.Resource8, value);
    }

    /// <summary>Travels and is kept as a 16-bit value.</summary>
    public virtual int Rating
    {
        get => CommonProperties.GetProperty<short>(Property.Rating);
        set => StoreProperty(Property.Rating, (short)value);
    }

    /// <summary>Stored without <see cref="StoreProperty{T}"/>: the hero announces no change of it.</summary>
    public virtual string[]? SocialChallenges
    {
        get => CommonProperties.GetProperty<string[]>(Property.SocialChallenges);
        set => CommonProperties.SetProperty(Property.SocialChallenges, value);
    }

    public bool ExpTotalValid => CommonProperties.IsInited(Property.ExpTotal);

    /// <summary>
    /// The experience level of <see cref="ExpTotal"/>, remembered for the last total. Without a level table the
    /// answer (level 1) is not remembered, so a table loaded later is seen.
    /// </summary>
    public virtual short ExpLevel
    {
        get
        {
            int expTotal = ExpTotal;
            if (_prevCalculatedExpLevel >= 0 && expTotal == _prevExpTotalForExpLevelCalculation)
            {
                return _prevCalculatedExpLevel;
            }
            short level = ExpLevelConfigStorage.Instance.GetLevel(expTotal);
            if (ExpLevelConfigStorage.Instance.IsValid())
            {
                _prevExpTotalForExpLevelCalculation = expTotal;
                _prevCalculatedExpLevel = level;
            }
            return level;
        }
    }

    public virtual bool IsHero => false;

    /// <summary>Every character record, in the order each inventory index was first added.</summary>
    public CharacterData[] Characters => CharacterDataProperty.Values.ToArray();

    /// <summary>Every weapon record by its config's show priority, ascending; equal priorities keep their arrival order.</summary>
    public List<WeaponData> Weapons => WeaponDataProperty.Values.OrderBy(static weapon => weapon.WeaponConfig.ShowOrderPriority).ToList();

    /// <summary>The quests still in progress, in arrival order.</summary>
    public QuestData[] Quests => QuestsDataProperty.Values.Where(static quest => quest.CurrentProgressPoints < quest.MaxProgressPoints).ToArray();

    /// <summary>The config of the active fight slot.</summary>
    public CharacterConfig? DeployCharacterConfig => _characterSlots[ActiveCharacterSlotIndex];

    protected PropertiesStorage CommonProperties { get; } = new();

    protected OrderedDictionary<short, CharacterData> CharacterDataProperty => RecordsProperty<OrderedDictionary<short, CharacterData>>(Property.CharactersData);

    protected OrderedDictionary<short, WeaponData> WeaponDataProperty => RecordsProperty<OrderedDictionary<short, WeaponData>>(Property.WeaponData);

    protected OrderedDictionary<short, QuestData> QuestsDataProperty => RecordsProperty<OrderedDictionary<short, QuestData>>(Property.QuestData);

    public WeaponData? GetWeapon(short inventoryIndex)
    {
        if (WeaponDataProperty.TryGetValue(inventoryIndex, out WeaponData? weapon))
        {
            return weapon;
        }
        Debug.LogError("Cannot find weapon with inventory index " + inventoryIndex);
        return null;
    }

    public QuestData? GetQuest(short questConfigId) => QuestsDataProperty.TryGetValue(questConfigId, out QuestData? quest) ? quest : null;

    /// <summary>A fresh copy of the table's character with the inventory index set; null (logged) when the table lacks it.</summary>
    public CharacterConfig? GetCharacterConfig(short configId, short inventoryIndex)
    {
        CharacterConfig? config = CharacterConfigStorage.Instance.CreateConfig(configId);
        if (config != null)
        {
            config.InventoryIndex = inventoryIndex;
        }
        return config;
    }

    /// <summary>A fresh copy of the table's weapon with the inventory index set and no level applied; null (logged) when the table lacks it.</summary>
    public WeaponConfig? GetWeaponConfig(short configId, short inventoryIndex)
    {
        WeaponConfig? config = WeaponConfigStorage.Instance.CreateConfig(configId);
        if (config != null)
        {
            config.InventoryIndex = inventoryIndex;
        }
        return config;
    }

    /// <summary>
    /// Fills slot i from the roster's slot record i: a character copy carrying a weapon copy. A slot whose character
    /// or weapon the tables lack stays empty (the roster's readers fall back to the default character), and records
    /// beyond the five slots are dropped.
    /// </summary>
    public void SetCharacterSlots(IReadOnlyList<(short CharacterConfigId, short CharacterInventoryIndex, short WeaponConfigId, short WeaponInventoryIndex)> slots)
    {
        if (slots.Count > CharacterSlotsCount)
        {
            Debug.LogError("Too many character slots for player " + UserId + ": " + slots.Count);
        }
        for (int i = 0; i < slots.Count && i < CharacterSlotsCount; i++)
        {
            CharacterConfig? character = GetCharacterConfig(slots[i].CharacterConfigId, slots[i].CharacterInventoryIndex);
            WeaponConfig? weapon = GetWeaponConfig(slots[i].WeaponConfigId, slots[i].WeaponInventoryIndex);
            if (character != null && weapon != null)
            {
                character.WeaponConfig = weapon;
                _characterSlots[i] = character;
            }
            else
            {
                _characterSlots[i] = null;
            }
        }
    }

    public void SetSlot(int slot, CharacterConfig? config) => _characterSlots[slot] = config;

    public CharacterConfig? GetSlot(int slot) => _characterSlots[slot];

    /// <summary>
    /// Merges the map's item records into this player's, then stores the map's values; each code's change handler
    /// runs before its value is stored.
    /// </summary>
    public virtual void UpdateCommonProperties(Dictionary<int, object?> properties)
    {
        MergeRecords(properties);
        CommonProperties.UpdateProperties(properties);
    }

    /// <summary>Where every property setter but the social challenges' stores its value.</summary>
    protected virtual void StoreProperty<T>(int code, T value) => CommonProperties.SetProperty(code, value);

    /// <summary>The record dictionary under the code, made empty and stored when there is none.</summary>
    private T RecordsProperty<T>(int code) where T : class, new()
    {
        T? records = CommonProperties.GetProperty<T>(code);
        if (records == null)
        {
            records = new T();
            CommonProperties.SetProperty(code, records);
        }
        return records;
    }
}
