using System.Collections.Generic;

namespace Karnholt;

/// <summary>Asks the server to save the player's data, as the change of game server does before it leaves.</summary>
public sealed class SaveUserDataOnServerTask : OperationTask<SaveUserDataOnServerTask>
{
    protected override byte OperationCode => RequestOperationCode.SaveUserData;

    protected override bool Encrypt => true;

    protected override bool FillRequest(Dictionary<byte, object?> parameters) => true;

    protected override void OnResponse(IServerResponse response) => EndByResponseCode(response, null);
}
