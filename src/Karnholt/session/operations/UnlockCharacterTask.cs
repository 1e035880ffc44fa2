/*
 * Sends the unlock request for the character given at construction; FillRequest reads its id only
 * when the request is filled, and EndByResponseCode receives the answer with a fail reason and a
 * notification key.
 */
using System.Collections.Generic;

namespace Karnholt;

/// <summary>Buys a locked character; the server sends the new profile back.</summary>
public sealed class UnlockCharacterTask : OperationTask<UnlockCharacterTask>
{
    private readonly Player.CharacterData _character;

    public UnlockCharacterTask(Player.CharacterData character)
    {
        _character = character;
    }

    protected override byte OperationCode => RequestOperationCode.UnlockCharacter;

    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        // The character is named by config id here, unlike TakeWeaponTask, which sends its
        // inventory index.
        parameters[UnlockCharacterNetworkCode.RequestParam.CharacterConfigId] = _character.CharacterConfigId;
        return true;
    }

    protected override void OnResponse(IServerResponse response) => EndByResponseCode(response, FailReasonType.GameLogicError, "[notification_characterUnlocked]");
}
