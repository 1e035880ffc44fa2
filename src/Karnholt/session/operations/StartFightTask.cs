using System.Collections.Generic;

namespace Karnholt;

/// <summary>Puts the hero's character into the running fight, at the mode's start and after each respawn countdown.</summary>
public sealed class StartFightTask : OperationTask<StartFightTask>
{
    protected override byte OperationCode => RequestOperationCode.StartFight;

    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        // The fight is joined with one slot, so its character is always the active one.
        parameters[StartFightNetworkCode.RequestParam.ActiveCharacterSlotId] = (byte)0;
        return true;
    }

    protected override void OnResponse(IServerResponse response) => EndByResponseCode(response, null);
}
