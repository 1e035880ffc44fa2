using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>Claims a bonus pack by its <see cref="Karnholt.BonusCode"/>; the server gives each pack once.</summary>
public sealed class AddBonusPackTask : OperationTask<AddBonusPackTask>
{
    public AddBonusPackTask(short bonusCode)
    {
        BonusCode = bonusCode;
    }

    public short BonusCode { get; }

    protected override byte OperationCode => RequestOperationCode.AddBonusPack;

    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        parameters[AddBonusPackNetworkCode.RequestParam.BonusCode] = BonusCode;
        return true;
    }

    protected override void OnResponse(IServerResponse response)
    {
        if (IsCompleted(response))
        {
            Debug.Log("AddBonusPackTask.Complete");
            Complete();
            return;
        }
        // A reason of another type is no reason this task knows.
        byte reason = response.Data.TryGetValue(DefaultNetworkCode.ResponseParam.FailReason, out object? value) && value is byte b ? b : (byte)0;
        if (reason == AddBonusPackNetworkCode.FailReason.AlreadyUsed)
        {
            Debug.Log("AddBonusPackTask.FailReasonTypeAlreadyUsed");
            Fail(FailReasonType.AlreadyUsed);
            return;
        }
        Debug.Log("AddBonusPackTask.FailReasonType.GameLogicError");
        Fail(Task.FailReasonType.GameLogicError);
    }

    public new sealed class FailReasonType : RequestTask.FailReasonType
    {
        /// <summary>The player has claimed this pack before.</summary>
        public static readonly FailReasonType AlreadyUsed = new();

        private FailReasonType()
        {
        }
    }
}
