using System.Collections.Generic;

namespace Karnholt;

/// <summary>
/// Crafts a weapon (level 0 to 1) or upgrades it by one level. An answered upgrade may still not succeed (the
/// upgrade chance): the task completes and <see cref="IsUpgradeSucceeded"/> tells which.
/// </summary>
public sealed class UpgradeWeaponTask : OperationTask<UpgradeWeaponTask>
{
    private readonly Player.WeaponData _weapon;

    public UpgradeWeaponTask(Player.WeaponData weapon)
    {
        _weapon = weapon;
    }

    /// <summary>Meaningful once the task has completed.</summary>
    public bool IsUpgradeSucceeded { get; private set; }

    protected override byte OperationCode => RequestOperationCode.UpgradeWeapon;

    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        parameters[UpgradeWeaponNetworkCode.RequestParam.WeaponConfigId] = _weapon.WeaponConfigId;
        parameters[UpgradeWeaponNetworkCode.RequestParam.WeaponInventoryIndex] = _weapon.WeaponInventoryIndex;
        parameters[UpgradeWeaponNetworkCode.RequestParam.NewLevel] = (short)(_weapon.WeaponUpgradeLevel + 1);
        return true;
    }

    protected override void OnResponse(IServerResponse response)
    {
        if (!IsCompleted(response))
        {
            Fail(FailReasonType.GameLogicError);
            return;
        }
        if (response.Data.TryGetValue(UpgradeWeaponNetworkCode.ResponseParam.IsUpgradeSucceeded, out object? value) && value is bool succeeded)
        {
            IsUpgradeSucceeded = succeeded;
            Complete();
        }
        else
        {
            Fail(RequestTask.FailReasonType.ParseError);
        }
    }
}
