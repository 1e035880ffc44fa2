using System;
using System.Globalization;
using Core;
using Engine;
using Engine.Hosts;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// The player's links to outside social accounts (VK through the Android host, Facebook through its SDK, an OK
/// slot nothing fills): login and logout, the linked ids kept in the preferences store, whether a social login is
/// live, and a <see cref="SocialEvent"/> whenever a link is made, fails or is dropped. The 9th manager.
/// </summary>
public sealed class SocialManager : BaseManager<SocialManager>
{
    public const string AppRequestTitle = "Veldrith: Online";

    /// <summary>The lobby's player bar shows the VK promotion whatever the player did.</summary>
    public static bool VK_FORCE_PROMO = true;

    private static readonly string[] ReadPermissions = ["public_profile", "email", "user_friends"];

    static SocialManager()
    {
        EngineHost.RegisterReset(static () => VK_FORCE_PROMO = true);
    }

    public SocialManager()
    {
        if (!NativeManager.PLATFORM_ANDROID && !NativeManager.PLATFORM_IOS && !NativeManager.PLATFORM_EDITOR)
        {
            return; // the browser build hears the ids from its page
        }
        ISocialSdk facebook = SocialSdk.Current;
        if (facebook.IsInitialized)
        {
            OnFacebookInitialized();
        }
        else
        {
            facebook.Init(OnFacebookInitialized);
        }
        UserIdFacebook = DataStorage.GetString(DataStorage.StorageKey.SocialData_fbUserId);
        UserIdVkontakte = DataStorage.GetString(DataStorage.StorageKey.SocialData_vkUserId);
    }

    /// <summary>The linked ids; empty means not linked.</summary>
    public string UserIdFacebook { get; private set; } = string.Empty;

    public string UserIdVkontakte { get; private set; } = string.Empty;

    public string UserIdOdnoklassniki { get; private set; } = string.Empty;

    public bool IsFacebookProvider() => UserIdFacebook.Length > 0;

    public bool IsVkontakteProvider() => UserIdVkontakte.Length > 0;

    public bool IsOdnoklassnikiProvider() => UserIdOdnoklassniki.Length > 0;

    /// <summary>A linked account with a live session; the host is not asked when Facebook's session answers.</summary>
    public bool IsSocialProvided()
    {
        if (IsFacebookProvider() && SocialSdk.Current.IsLoggedIn)
        {
            return true;
        }
        return IsVkontakteProvider() && NativeManager.Instance?.CallNative_vkIsLogined() == true;
    }

    /// <summary>"fb", "vk" or "ok" by the stored ids, in that order, while a login is live; empty otherwise.</summary>
    public string GetSocialProvider()
    {
        if (!IsSocialProvided())
        {
            return string.Empty;
        }
        return IsFacebookProvider() ? "fb" : IsVkontakteProvider() ? "vk" : IsOdnoklassnikiProvider() ? "ok" : string.Empty;
    }

    public string GetSocialId()
    {
        if (!IsSocialProvided())
        {
            return string.Empty;
        }
        return IsFacebookProvider() ? UserIdFacebook : IsVkontakteProvider() ? UserIdVkontakte : UserIdOdnoklassniki;
    }

    public string GetSupportString() => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", GetSocialProvider(), GetSocialId());

    public void LoginVkontakte() => NativeManager.Instance?.CallNative_vkLogin(OnVKAuthCompleted);

    public void LoginFacebook() => SocialSdk.Current.LogInWithReadPermissions(ReadPermissions, OnFBAuthCompleted);

    public void OnSocialIdGettedVkontakte(string userID)
    {
        // The id itself stays out of the log, which goes out with the support mail.
        Debug.Log("OnSocialIdGettedVkontakte", Debug.Type.WebServer);
        DataStorage.SetString(DataStorage.StorageKey.SocialData_vkUserId, userID);
        UserIdVkontakte = userID;
        new SocialEvent(SocialEvent.Type.SocialConnected).Launch();
    }

    public void OnSocialIdGettedFacebook(string userID)
    {
        Debug.Log("OnSocialIdGettedFacebook", Debug.Type.WebServer);
        DataStorage.SetString(DataStorage.StorageKey.SocialData_fbUserId, userID);
        UserIdFacebook = userID;
        new SocialEvent(SocialEvent.Type.SocialConnected).Launch();
    }

    public void ExitSocial()
    {
        DataStorage.SetString(DataStorage.StorageKey.SocialData_fbUserId, string.Empty);
        DataStorage.SetString(DataStorage.StorageKey.SocialData_vkUserId, string.Empty);
        DataStorage.SetString(DataStorage.StorageKey.SocialData_okUserId, string.Empty);
        UserIdFacebook = string.Empty;
        UserIdVkontakte = string.Empty;
        UserIdOdnoklassniki = string.Empty;
        SocialSdk.Current.LogOut();
        NativeManager.Instance?.CallNative_vkExit();
        new SocialEvent(SocialEvent.Type.SocialDisconnected).Launch();
    }

    /// <summary>The friends who may be invited, as the graph's raw answer (the JSON of the friends model).</summary>
    public void FBRequestFriendsList(Action<string> callback) =>
        SocialSdk.Current.GraphRequest("me/invitable_friends", SocialHttpMethod.Get, result =>
        {
            // The list itself stays out of the log: the log file goes out with the support mail.
            Debug.Log("FBRequestFriendsList: " + result.RawResult.Length + " characters", Debug.Type.WebServer);
            callback(result.RawResult);
        });

    /// <summary>Opens the app request dialog for one friend; true when a request went out.</summary>
    public void FBRequestFriend(string friend, string text, Action<bool> callback)
    {
        var request = new SocialAppRequest(text, [friend], null, null, 1, string.Empty, AppRequestTitle);
        SocialSdk.Current.AppRequest(request, result =>
        {
            if (!result.Cancelled && string.IsNullOrEmpty(result.Error) && !string.IsNullOrEmpty(result.RequestId))
            {
                callback(true);
                return;
            }
            Debug.Log("FBRequestFriend error: " + result.Error, Debug.Type.WebServer);
            callback(false);
        });
    }

    public void CreateSupportMessage() => SupportMail.CreateSupportMessage();

    /// <summary>Only plain graph ids go into a request path: an id is digits and "_".</summary>
    internal static bool IsPlainGraphId(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return false;
        }
        foreach (char c in id)
        {
            if (c is not (>= '0' and <= '9' or '_'))
            {
                return false;
            }
        }
        return true;
    }

    private static void OnVKAuthCompleted(string userID)
    {
        Debug.Log("OnVKAuthCompleted: " + (string.IsNullOrEmpty(userID) ? "no account" : "an account"), Debug.Type.WebServer);
        if (string.IsNullOrEmpty(userID))
        {
            new SocialEvent(SocialEvent.Type.SocialConnectingError).Launch();
            return;
        }
        Instance?.OnSocialIdGettedVkontakte(userID);
    }

    /// <summary>The dialog's result says nothing the SDK's session does not.</summary>
    private void OnFBAuthCompleted(SocialLoginResult result)
    {
        ISocialSdk facebook = SocialSdk.Current;
        if (facebook.IsLoggedIn)
        {
            OnSocialIdGettedFacebook(facebook.AccessTokenUserId);
        }
        else
        {
            new SocialEvent(SocialEvent.Type.SocialConnectingError).Launch();
        }
    }

    private void OnFacebookInitialized()
    {
        SocialSdk.Current.ActivateApp();
        RemoveAllFBRequests();
    }

    /// <summary>Deletes every pending app request of the player, in the listing's order.</summary>
    private static void RemoveAllFBRequests() =>
        SocialSdk.Current.GraphRequest("me/apprequests", SocialHttpMethod.Get, OnAppRequestsListed);

    private static void OnAppRequestsListed(SocialGraphResult result)
    {
        if (string.IsNullOrEmpty(result.RawResult))
        {
            return;
        }
        FacebookRequestsModel model;
        try
        {
            model = ConfigJson.Parse<FacebookRequestsModel>(result.RawResult);
        }
        catch (JsonException e)
        {
            Debug.Log("RemoveAllFBRequests: the listing does not parse: " + e.Message, Debug.Type.WebServer);
            return;
        }
        if (model.data == null)
        {
            return;
        }
        foreach (FacebookRequestsModelItem? item in model.data)
        {
            string? id = item?.id;
            if (!IsPlainGraphId(id))
            {
                // The id goes into a graph path: anything but a plain id could name another path.
                Debug.Log("RemoveAllFBRequests skips a request id that is not a plain id", Debug.Type.WebServer);
                continue;
            }
            SocialSdk.Current.GraphRequest(string.Format(CultureInfo.InvariantCulture, "/{0}", id), SocialHttpMethod.Delete,
                _ => Debug.Log("RemoveAllFBRequests DELETE: " + id, Debug.Type.WebServer));
        }
    }
}
