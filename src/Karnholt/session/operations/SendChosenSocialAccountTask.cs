using System.Collections.Generic;

namespace Karnholt;

/// <summary>Sends which of the two accounts a social account joined the player keeps.</summary>
public sealed class SendChosenSocialAccountTask : OperationTask<SendChosenSocialAccountTask>
{
    private readonly bool _isExternalAccountChosen;

    /// <param name="isExternalAccountChosen">True keeps the account the social account already belonged to.</param>
    public SendChosenSocialAccountTask(bool isExternalAccountChosen)
    {
        _isExternalAccountChosen = isExternalAccountChosen;
    }

    protected override byte OperationCode => RequestOperationCode.ChooseSocialAccount;

    protected override bool Encrypt => true;

    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        parameters[ChooseSocialAccountNetworkCode.RequestParam.IsExternalAccountChosen] = _isExternalAccountChosen;
        return true;
    }

    protected override void OnResponse(IServerResponse response)
    {
        if (!IsCompleted(response))
        {
            Fail(null);
            return;
        }
        SocialReconnect.IfAsked(response, ChooseSocialAccountNetworkCode.ResponseParam.NeedReconnect, GetType().Name);
        Complete();
    }
}
