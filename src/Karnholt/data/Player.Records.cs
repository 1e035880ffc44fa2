using System;
using System.Collections.Generic;
using Core;

namespace Karnholt;

public partial class Player
{
    /// <summary>
    /// Turns the item blobs of a property map (characters, weapons, quests) into this player's record
    /// dictionaries: each 6-byte record adds an item or changes the one under its index, and the blob in the map is
    /// replaced by the dictionary, so storing the map stores the merged records. A record that cannot be read is
    /// skipped with an error and the others apply; a blob that is not bytes is dropped from the map, so it never
    /// replaces the records.
    /// </summary>
    protected void MergeRecords(Dictionary<int, object?> properties)
    {
        if (properties.ContainsKey(Property.CharactersData))
        {
            MergeBlob(properties, Property.CharactersData, CharacterDataProperty, MergeCharacter);
        }
        if (properties.ContainsKey(Property.WeaponData))
        {
            MergeBlob(properties, Property.WeaponData, WeaponDataProperty, MergeWeapon);
        }
        if (properties.ContainsKey(Property.QuestData))
        {
            MergeBlob(properties, Property.QuestData, QuestsDataProperty, MergeQuest);
        }
    }

    private static void MergeBlob<TRecord>(
        Dictionary<int, object?> properties,
        int code,
        OrderedDictionary<short, TRecord> records,
        Func<OrderedDictionary<short, TRecord>, short, short, short, bool> merge)
    {
        if (properties[code] is not byte[] blob)
        {
            Debug.LogError("Property " + code + ": " + (properties[code]?.GetType().Name ?? "null") + " is not a record blob, the value is skipped");
            properties.Remove(code);
            return;
        }
        int offset = 0;
        for (; offset + ProfileRecords.RecordSize <= blob.Length; offset += ProfileRecords.RecordSize)
        {
            (short first, short second, short third) = ProfileRecords.Read(blob, offset);
            if (!merge(records, first, second, third))
            {
                Debug.LogError("Property " + code + ": the record at " + offset + " (" + first + ", " + second + ", " + third + ") is skipped");
            }
        }
        if (offset < blob.Length)
        {
            Debug.LogError("Property " + code + ": " + (blob.Length - offset) + " bytes after the last whole record are skipped");
        }
        properties[code] = records;
    }

    /// <summary>(character config id, inventory index, inventory index of the weapon it carries); an owned character is unlocked.</summary>
    private bool MergeCharacter(OrderedDictionary<short, CharacterData> records, short configId, short inventoryIndex, short weaponInventoryIndex)
    {
        CharacterConfig? config = GetCharacterConfig(configId, inventoryIndex);
        if (config == null)
        {
            return false;
        }
        Merge(records, inventoryIndex, new CharacterData(config, weaponInventoryIndex, false), static (existing, record) => existing.CopyValuesFrom(record));
        return true;
    }

    /// <summary>(weapon config id, inventory index, upgrade level); a level the weapon does not have skips the record.</summary>
    private bool MergeWeapon(OrderedDictionary<short, WeaponData> records, short configId, short inventoryIndex, short upgradeLevel)
    {
        WeaponConfig? config = GetWeaponConfig(configId, inventoryIndex);
        if (config == null)
        {
            return false;
        }
        try
        {
            config.UpgradeToLevel(upgradeLevel);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError(e.Message);
            return false;
        }
        Merge(records, inventoryIndex, new WeaponData(config), static (existing, record) => existing.CopyValuesFrom(record));
        return true;
    }

    /// <summary>(quest config id, current progress, maximum progress); the quest is the table's own record.</summary>
    private static bool MergeQuest(OrderedDictionary<short, QuestData> records, short questConfigId, short currentProgressPoints, short maxProgressPoints)
    {
        QuestConfig? quest = QuestConfigStorage.Instance.GetConfig(questConfigId);
        if (quest == null)
        {
            Debug.LogError("Cannot find QuestConfig with id =" + questConfigId);
            return false;
        }
        Merge(records, questConfigId, new QuestData(quest, currentProgressPoints, maxProgressPoints), static (existing, record) => existing.CopyValuesFrom(record));
        return true;
    }

    /// <summary>The item already under the key takes the record's values and stays the same object; a new key is appended.</summary>
    private static void Merge<TRecord>(OrderedDictionary<short, TRecord> records, short key, TRecord record, Action<TRecord, TRecord> copyValues)
    {
        if (records.TryGetValue(key, out TRecord? existing))
        {
            copyValues(existing, record);
        }
        else
        {
            records.Add(key, record);
        }
    }
}
