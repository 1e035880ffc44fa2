using System;
using System.Collections.Generic;
using Core;
using Karnholt.Server;

namespace Karnholt;

/// <summary>
/// The login: sends who and where the player is, reads the answer and, before it reports success, downloads and
/// reloads every configuration table the server has a newer version of. A failed refresh still logs in.
/// </summary>
public sealed class AuthTask : SubscribableTask<AuthTask>
{
    /// <summary>The tables the login refreshes, in the order they are refreshed.</summary>
    private static readonly RefreshedTable[] RefreshedTables =
    [
        new(AuthNetworkCode.ResponseParam.LangConfigVersion, AuthNetworkCode.ResponseParam.LangConfigUrl,
            static () => LangStorage.Instance.ConfigVersion, static () => ConfigStorage.LangConfigPath, LoadConfigTask.CreateLangConfigTask),
        new(AuthNetworkCode.ResponseParam.CharacterConfigVersion, AuthNetworkCode.ResponseParam.CharacterConfigUrl,
            static () => CharacterConfigStorage.Instance.ConfigVersion, static () => ConfigStorage.CharacterConfigPath, LoadConfigTask.CreateCharacterConfigTask),
        new(AuthNetworkCode.ResponseParam.WeaponConfigVersion, AuthNetworkCode.ResponseParam.WeaponConfigUrl,
            static () => WeaponConfigStorage.Instance.ConfigVersion, static () => ConfigStorage.WeaponConfigPath, LoadConfigTask.CreateWeaponConfigTask),
        new(AuthNetworkCode.ResponseParam.CharacterCameraConfigVersion, AuthNetworkCode.ResponseParam.CharacterCameraConfigUrl,
            static () => CharacterCameraConfigStorage.Instance.GetConfigVersion(), static () => ConfigStorage.CharacterCameraConfigPath, LoadConfigTask.CreateCharacterCameraConfigTask),
        new(AuthNetworkCode.ResponseParam.MapConfigVersion, AuthNetworkCode.ResponseParam.MapConfigUrl,
            static () => MapConfigStorage.Instance.GetConfigVersion(), static () => ConfigStorage.MapConfigPath, LoadConfigTask.CreateMapConfigTask),
        new(AuthNetworkCode.ResponseParam.StaticEntityConfigVersion, AuthNetworkCode.ResponseParam.StaticEntityConfigUrl,
            static () => StaticEntityConfigStorage.Instance.GetConfigVersion(), static () => ConfigStorage.StaticEntityConfigPath, LoadConfigTask.CreateStaticEntityConfigTask),
        new(AuthNetworkCode.ResponseParam.BonusPackConfigVersion, AuthNetworkCode.ResponseParam.BonusPackConfigUrl,
            static () => BonusPackConfigStorage.Instance.GetConfigVersion(), static () => ConfigStorage.BonusPackConfigPath, LoadConfigTask.CreateBonusPackConfigTask),
        new(AuthNetworkCode.ResponseParam.QuestConfigVersion, AuthNetworkCode.ResponseParam.QuestConfigUrl,
            static () => QuestConfigStorage.Instance.GetConfigVersion(), static () => ConfigStorage.QuestConfigPath, LoadConfigTask.CreateQuestConfigTask),
    ];

    private bool _abandoned;

    /// <summary>0 browser, 2 iOS, 1 Android, 3 anything else; the browser is asked first.</summary>
    public static short PlatformType =>
        NativeManager.PLATFORM_WEBGL ? (short)0
        : NativeManager.PLATFORM_IOS ? (short)2
        : NativeManager.PLATFORM_ANDROID ? (short)1
        : (short)3;

    /// <summary>The store the build is distributed through: 2 for the Android build; the other builds have none here.</summary>
    public static short BillingType => NativeManager.PLATFORM_ANDROID ? (short)2 : (short)0;

    /// <summary>
    /// Cuts the task off from the login state: a sequence that was stopped must not have its late outcome taken for
    /// the new one's. The task ends now, quietly, and what its request brings later is dropped.
    /// </summary>
    public void Abandon()
    {
        if (_abandoned)
        {
            return;
        }
        _abandoned = true;
        if (CurrentState == State.Active)
        {
            Fail(null);
        }
    }

    public override void Activate()
    {
        base.Activate();
        AuthManager.GetSocialIdentity(out string? socialNetworkUid, out short socialNetworkType);
        AuthManager.Instance?.OnAuthStarted(this);

        var data = new Dictionary<byte, object?>
        {
            [AuthNetworkCode.RequestParam.PlatformUid] = DeviceId.Value,
            [AuthNetworkCode.RequestParam.PlatformType] = PlatformType,
            [AuthNetworkCode.RequestParam.Locale] = (byte)LangStorage.Instance.Locale,
            [AuthNetworkCode.RequestParam.SocialNetworkType] = socialNetworkType,
            [AuthNetworkCode.RequestParam.SocialNetworkUid] = socialNetworkUid,
            [AuthNetworkCode.RequestParam.BillingType] = BillingType,
        };
        var request = new RequestData(RequestOperationCode.Authenticate, data, true, true, NetworkConfig.ChannelId.Default);
        var sendTask = new SendRequestTask(request, OnResponse);
        sendTask.AddOnFail(OnFailed);
        sendTask.Launch();
    }

    /// <summary>Whether the download address a login answer gives may be fetched: only absolute http and https addresses.</summary>
    internal static bool IsAcceptedDownloadUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Handlers first, then the login state.</summary>
    protected override void OnComplete()
    {
        base.OnComplete();
        if (!_abandoned)
        {
            AuthManager.Instance?.OnAuthCompleted();
        }
    }

    protected override void OnFail()
    {
        base.OnFail();
        if (!_abandoned)
        {
            AuthManager.Instance?.OnAuthFailed();
        }
    }

    /// <summary>
    /// The table's download and reload when the answer names a newer version. The file is always the table's own:
    /// an address that is not plainly http or https is not fetched, and the download counts as failed.
    /// </summary>
    private static void AddRefresh(SequenceTask sequence, Dictionary<byte, object?> data, RefreshedTable table)
    {
        if (!data.ContainsKey(table.VersionKey) || Read<int>(data, table.VersionKey) <= table.LocalVersion())
        {
            return;
        }
        string? address = Read<string?>(data, table.UrlKey);
        if (address != null && !IsAcceptedDownloadUrl(address))
        {
            Debug.LogError("AuthTask: refused download address for " + table.Path() + ": " + address);
            address = null;
        }
        sequence.Add(new DownloadFileTask(address, table.Path()));
        sequence.Add(table.Load());
    }

    /// <summary>The value under the key as exactly <typeparamref name="T"/> (null only where T allows it); throws when missing or of another type.</summary>
    private static T Read<T>(Dictionary<byte, object?> data, byte key)
    {
        if (!data.TryGetValue(key, out object? value))
        {
            throw new KeyNotFoundException("The login answer has no key " + key);
        }
        if (value is T typed)
        {
            return typed;
        }
        if (value == null && default(T) == null)
        {
            return default!;
        }
        throw new InvalidCastException("Key " + key + " of the login answer holds " + (value?.GetType().Name ?? "null") + ", not " + typeof(T).Name);
    }

    private void OnFailed(SendRequestTask sendTask)
    {
        if (CurrentState != State.Active)
        {
            return;
        }
        InGameNotificationWindow.Show("[notification_authTask_requestError]");
        Fail(sendTask.FailReason);
    }

    private void OnResponse(IServerResponse response)
    {
        if (CurrentState != State.Active)
        {
            return;
        }
        RequestTask.FailReasonType? failReason = null;
        string? failText = null;
        SequenceTask? refresh = null;
        if (response.ResponseCode != DefaultNetworkCode.ResponseCode.Completed)
        {
            failReason = RequestTask.FailReasonType.ServerError;
            failText = "[notification_authTask_serverError]";
        }
        else
        {
            try
            {
                _ = Read<bool>(response.Data, AuthNetworkCode.ResponseParam.IsActorInFight);
                refresh = new SequenceTask();
                foreach (RefreshedTable table in RefreshedTables)
                {
                    AddRefresh(refresh, response.Data, table);
                }
            }
            catch (Exception e) when (e is InvalidCastException or KeyNotFoundException)
            {
                Debug.LogError(e);
                failReason = RequestTask.FailReasonType.ParseError;
                failText = "[notification_authTask_parseError]";
            }
        }

        if (failReason != null)
        {
            InGameNotificationWindow.Show(failText!);
            Fail(failReason);
            return;
        }
        refresh!.AddOnComplete(OnRefreshCompleted);
        refresh.AddOnFail(OnRefreshFailed);
        refresh.Launch();
    }

    private void OnRefreshCompleted(SequenceTask refresh)
    {
        if (CurrentState == State.Active)
        {
            Complete();
        }
    }

    private void OnRefreshFailed(SequenceTask refresh)
    {
        if (CurrentState != State.Active)
        {
            return;
        }
        Complete();
        Debug.LogError("Fail updateConfigsTasks");
        InGameNotificationWindow.Show("[notification_authTask_updateConfigError]");
    }

    /// <summary>One refreshed table: its two keys, its local version, its file and its load.</summary>
    private sealed record RefreshedTable(byte VersionKey, byte UrlKey, Func<int> LocalVersion, Func<string> Path, Func<LoadConfigTask> Load);
}
