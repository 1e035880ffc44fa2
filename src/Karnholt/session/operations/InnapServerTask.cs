using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>Buys one catalogue entry for gold through the game server; the server takes the pack's price itself.</summary>
public sealed class InnapServerTask : OperationTask<InnapServerTask>
{
    private InnapServerTask(InnapManager.InnapInfo innapInfo)
    {
        InnapInfo = innapInfo;
    }

    /// <summary>The entry being bought.</summary>
    public InnapManager.InnapInfo InnapInfo { get; }

    /// <summary>The pack id of the resource pack table the entry sells; -1, after the error, for an entry that sells none.</summary>
    public short ResPackConfigId
    {
        get
        {
            switch (InnapInfo.Id)
            {
                case InnapManager.InnapId.Chest1:
                    return 1;
                case InnapManager.InnapId.Chest2:
                    return 2;
                case InnapManager.InnapId.Chest3:
                    return 3;
                case InnapManager.InnapId.Chest4:
                    return 4;
                case InnapManager.InnapId.Chest5:
                    return 5;
                case InnapManager.InnapId.Chest6:
                    return 6;
                default:
                    Debug.LogError("No Res Pack");
                    return -1;
            }
        }
    }

    protected override byte OperationCode => RequestOperationCode.MakePurchase;

    protected override bool Encrypt => true;

    public static InnapServerTask CreateForGold(InnapManager.InnapInfo innapInfo) => new(innapInfo);

    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        parameters[MakePurchaseNetworkCode.RequestParam.ResPackConfigId] = ResPackConfigId;
        return true;
    }

    /// <summary>A refusal for want of gold is told apart from every other one.</summary>
    protected override void OnResponse(IServerResponse response)
    {
        if (IsCompleted(response))
        {
            Complete();
            return;
        }
        bool needMore = response.Data.TryGetValue(DefaultNetworkCode.ResponseParam.FailReason, out object? reason)
            && reason is byte code && code == MakePurchaseNetworkCode.FailReason.NeedMoreResources;
        Fail(needMore ? FailReasonType.NeedMoreResources : (object)Task.FailReasonType.GameLogicError);
    }

    /// <summary>The purchase's own reason beside the request reasons, compared by identity.</summary>
    public new sealed class FailReasonType : RequestTask.FailReasonType
    {
        public static readonly FailReasonType NeedMoreResources = new();

        private FailReasonType()
        {
        }
    }
}
