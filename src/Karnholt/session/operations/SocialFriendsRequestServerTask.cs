using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>
/// Records on the server a friend the player has just invited. The answer may say that the challenge's chest was
/// given; the chest to show is then bonus pack 1's content. The friend's identity never reaches the log.
/// </summary>
public sealed class SocialFriendsRequestServerTask : OperationTask<SocialFriendsRequestServerTask>
{
    private readonly string _friendIdentity;

    public SocialFriendsRequestServerTask(string friendIdentity)
    {
        _friendIdentity = friendIdentity;
    }

    protected override byte OperationCode => RequestOperationCode.CompleteSocialChallenge;

    protected override bool Encrypt => true;

    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        parameters[CompleteSocialChallengeNetworkCode.RequestParam.UserIdentity] = _friendIdentity;
        return true;
    }

    protected override void OnResponse(IServerResponse response)
    {
        if (!IsCompleted(response))
        {
            Fail(null);
            return;
        }
        if (response.Data.TryGetValue(CompleteSocialChallengeNetworkCode.ResponseParam.IsBonusGiven, out object? given) && given is true)
        {
            Price? chest = BonusPackConfigStorage.Instance.GetConfig(BonusCode.CompleteSocialChallenges)?.Bonus;
            if (chest == null)
            {
                // The server has given the chest already and the hero data carries it; only the picture of it is lost.
                Debug.LogError(GetType().Name + ": bonus pack " + BonusCode.CompleteSocialChallenges + " has no chest to show");
            }
            else
            {
                ModelManager.Instance!.SocialRequestsModel.ChestResult = chest;
            }
        }
        Complete();
    }
}
