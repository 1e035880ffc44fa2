using System;
using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Tells the server which social account the player just signed in to. The server links it to this game account,
/// or, when it already belongs to another one, answers with both accounts: the task fills
/// <see cref="SelectAccountModel"/> and the player chooses in the account choice window. Launched on every social
/// login, with nobody waiting on it. The id never reaches the log.
/// </summary>
public sealed class AttachSocialAccountTask : OperationTask<AttachSocialAccountTask>
{
    private readonly string _socialNetworkUid;
    private readonly SocialNetworkType _socialNetworkType;

    static AttachSocialAccountTask()
    {
        EngineHost.RegisterReset(static () => ShowAccountChoice = null);
    }

    public AttachSocialAccountTask(string socialNetworkUid, SocialNetworkType socialNetworkType)
    {
        _socialNetworkUid = socialNetworkUid;
        _socialNetworkType = socialNetworkType;
    }

    /// <summary>Opens the account choice window; the windows install it, as the session cannot name them.</summary>
    public static Action? ShowAccountChoice { get; set; }

    protected override byte OperationCode => RequestOperationCode.AttachSocialAccount;

    protected override bool Encrypt => true;

    /// <summary>The platform an account record names, as the choice window shows it; types it cannot show throw.</summary>
    public static SelectAccountModel.Type ToAccountPlatform(UserAccountType type)
    {
        switch (type)
        {
            case UserAccountType.Android:
                return SelectAccountModel.Type.android;
            case UserAccountType.iOS:
                return SelectAccountModel.Type.ios;
            case UserAccountType.Vkontakte:
                return SelectAccountModel.Type.vk;
            case UserAccountType.Facebook:
                return SelectAccountModel.Type.fb;
            case UserAccountType.WebGL:
                return SelectAccountModel.Type.html;
            case UserAccountType.PC:
                Debug.LogError("Implement here PC");
                return SelectAccountModel.Type.html;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "No account platform for this account type");
        }
    }

    public override void Activate()
    {
        Debug.Log("AttachSocialAccountTask.Activate");
        base.Activate();
    }

    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        parameters[AttachSocialAccountNetworkCode.RequestParam.SocialNetworkType] = (short)_socialNetworkType;
        parameters[AttachSocialAccountNetworkCode.RequestParam.SocialNetworkUid] = _socialNetworkUid;
        return true;
    }

    protected override void OnResponse(IServerResponse response)
    {
        if (IsCompleted(response))
        {
            SocialReconnect.IfAsked(response, AttachSocialAccountNetworkCode.ResponseParam.NeedReconnect, GetType().Name);
            Complete();
            return;
        }
        if (response.ResponseCode != AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice)
        {
            Fail(null);
            return;
        }
        try
        {
            SelectAccountModel model = ModelManager.Instance!.SelectAccountModel;
            (SelectAccountModel.Type currentPlatform, short currentRating) = ReadAccount(response.Data, AttachSocialAccountNetworkCode.ResponseParam.CurrentAccountData);
            (SelectAccountModel.Type externalPlatform, short externalRating) = ReadAccount(response.Data, AttachSocialAccountNetworkCode.ResponseParam.ExternalAccountData);
            model.account1Rating = currentRating;
            model.account2Rating = externalRating;
            model.account1Platform = currentPlatform;
            model.account2Platform = externalPlatform;
        }
        catch (Exception e) when (e is InvalidCastException or KeyNotFoundException or ArgumentOutOfRangeException)
        {
            Debug.LogError(GetType().Name + ": the accounts to choose from cannot be read: " + e.Message);
            Fail(null);
            return;
        }
        ShowAccountChoice?.Invoke();
        Complete();
    }

    /// <summary>An account record's platform and rating; a missing or mistyped value throws.</summary>
    private static (SelectAccountModel.Type Platform, short Rating) ReadAccount(Dictionary<byte, object?> data, byte key)
    {
        if (!data.TryGetValue(key, out object? value))
        {
            throw new KeyNotFoundException("no account record under key " + key);
        }
        if (value is not Dictionary<byte, object?> record)
        {
            throw new InvalidCastException("the account record under key " + key + " is not a map");
        }
        record.TryGetValue(AttachSocialAccountNetworkCode.ResponseParam.AccountData.UserAccountType, out object? type);
        record.TryGetValue(AttachSocialAccountNetworkCode.ResponseParam.AccountData.Rating, out object? rating);
        if (type is not byte accountType || rating is not short accountRating)
        {
            throw new InvalidCastException("the account record under key " + key + " lacks a byte type or a short rating");
        }
        return (ToAccountPlatform((UserAccountType)accountType), accountRating);
    }
}
