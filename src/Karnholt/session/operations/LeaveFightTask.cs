using System.Collections.Generic;

namespace Karnholt;

/// <summary>Tells the server that the player leaves the fight, on the way back to the lobby.</summary>
public sealed class LeaveFightTask : OperationTask<LeaveFightTask>
{
    protected override byte OperationCode => RequestOperationCode.LeaveFight;

    protected override bool Encrypt => true;

    protected override bool FillRequest(Dictionary<byte, object?> parameters) => true;

    protected override void OnResponse(IServerResponse response) => EndByResponseCode(response, null);
}
