using System.Collections.Generic;
using System.Globalization;
using Core;

namespace Karnholt;

/// <summary>
/// Asks the server for a place in a fight with the character selected in the lobby and its weapon; the answer
/// names the map. Every failure shows exactly one notification, so its caller adds none.
/// </summary>
public sealed class PrepareFightTask : OperationTask<PrepareFightTask>
{
    /// <summary>The map of the joined fight; null unless the task completed.</summary>
    public MapConfig? MapConfig { get; private set; }

    protected override byte OperationCode => RequestOperationCode.JoinFight;

    /// <summary>The name and avatar travel with it.</summary>
    protected override bool Encrypt => true;

    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        Debug.Log("PrepareFightTask: Activate", Debug.Type.Gameplay);
        Player.CharacterData? character = CharacterSelectionManager.Instance?.SelectedCharacterData;
        if (character == null || Hero.Instance.GetWeapon(character.WeaponInventoryIndex) == null)
        {
            // Nothing to fight with (no profile yet): end here rather than throw into the fight button's Launch.
            Debug.LogError("PrepareFightTask: " + (character == null ? "no selected character" : "selected character has no weapon"));
            InGameNotificationWindow.Show("[notification_prepareFightTask_configError]");
            Fail(null);
            return false;
        }
        var slots = new List<SlotInfo> { new(character.CharacterInventoryIndex, character.WeaponInventoryIndex) };
        string playerName = DataStorage.GetString(DataStorage.StorageKey.PlayerName);
        string avatarUrl = DataStorage.GetString(DataStorage.StorageKey.PlayerSocialAvatar);

        parameters[JoinFightNetworkCode.RequestParam.Slots] = SerializeSlots(slots);
        parameters[JoinFightNetworkCode.RequestParam.PlayerName] = playerName;
        if (!string.IsNullOrEmpty(avatarUrl))
        {
            parameters[JoinFightNetworkCode.RequestParam.AvatarUrl] = avatarUrl;
        }
        return true;
    }

    protected override void OnResponse(IServerResponse response)
    {
        if (!IsCompleted(response))
        {
            Debug.LogError("PrepareFightTask: OnResponce Code Error " + response.ResponseCode.ToString(CultureInfo.InvariantCulture));
            InGameNotificationWindow.Show("[notification_prepareFightTask_parseError]");
            Fail(null);
            return;
        }
        if (!response.Data.TryGetValue(JoinFightNetworkCode.ResponseParam.MapId, out object? value))
        {
            Debug.LogError("PrepareFightTask: OnResponce Data Key NotExist");
            FailByConfig();
            return;
        }
        if (value is not short mapId)
        {
            Debug.LogError("PrepareFightTask: Wrong MapId type " + (value?.GetType().Name ?? "null"));
            FailByConfig();
            return;
        }
        MapConfig = MapConfigStorage.Instance.GetConfig(mapId);
        if (MapConfig == null)
        {
            Debug.LogError("PrepareFightTask: Wrong MapId " + mapId.ToString(CultureInfo.InvariantCulture));
            FailByConfig();
            return;
        }
        Complete();
    }

    protected override void OnRequestTaskFailed(SendRequestTask task)
    {
        Debug.LogError("PrepareFightTask: sendRequst error");
        InGameNotificationWindow.Show("[notification_prepareFightTask_requestFailed]");
        Fail(task.FailReason);
    }

    /// <summary>One element per slot, each the two inventory indices at their positions.</summary>
    private static object?[] SerializeSlots(List<SlotInfo> slots)
    {
        var serialized = new object?[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = new object?[JoinFightNetworkCode.RequestParam.Slot.Length];
            slot[JoinFightNetworkCode.RequestParam.Slot.CharacterInventoryIndex] = slots[i].CharacterInventoryIndex;
            slot[JoinFightNetworkCode.RequestParam.Slot.WeaponInventoryIndex] = slots[i].WeaponInventoryIndex;
            serialized[i] = slot;
        }
        return serialized;
    }

    private void FailByConfig()
    {
        InGameNotificationWindow.Show("[notification_prepareFightTask_configError]");
        Fail(null);
    }

    /// <summary>One character brought into the fight, by inventory index.</summary>
    public readonly record struct SlotInfo(short CharacterInventoryIndex, short WeaponInventoryIndex);
}
