using System.Collections.Generic;

namespace Karnholt;

/// <summary>Puts an owned weapon into a character's hands; the server sends the new profile back.</summary>
public sealed class TakeWeaponTask : OperationTask<TakeWeaponTask>
{
    private readonly Player.WeaponData _weapon;
    private readonly Player.CharacterData _character;

    public TakeWeaponTask(Player.WeaponData weapon, Player.CharacterData character)
    {
        _weapon = weapon;
        _character = character;
    }

    protected override byte OperationCode => RequestOperationCode.TakeWeapon;

    /// <summary>Inventory indices, not config ids: a player may own two of one weapon.</summary>
    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        parameters[TakeWeaponNetworkCode.RequestParam.CharacterInventoryIndex] = _character.CharacterInventoryIndex;
        parameters[TakeWeaponNetworkCode.RequestParam.WeaponInventoryIndex] = _weapon.WeaponInventoryIndex;
        return true;
    }

    protected override void OnResponse(IServerResponse response) => EndByResponseCode(response, FailReasonType.GameLogicError);
}
