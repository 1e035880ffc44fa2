using System;
using System.Collections.Generic;
using System.Globalization;
using Core;
using Engine;
using Engine.Hosts;

namespace Karnholt;

/// <summary>
/// The bridge to the web page that hosts the browser build: its script functions called by name, and its messages
/// received through an explicit table of handlers. Only the browser build has a page; elsewhere a call reaches
/// nothing and no message arrives.
/// </summary>
public sealed class NativeWebGLManager : ImmortalSingleton<NativeWebGLManager>, IHostMessageReceiver
{
    private static readonly Dictionary<string, Action<NativeWebGLManager, string>> Handlers = new(StringComparer.Ordinal)
    {
        ["OnUIDGettedStandalone"] = static (m, arg) => m.OnUIDGettedStandalone(arg),
        ["OnUIDGettedFacebook"] = static (m, arg) => m.OnUIDGettedFacebook(arg),
        ["OnUIDGettedVkontakte"] = static (m, arg) => m.OnUIDGettedVkontakte(arg),
        ["OnWebPageFocused"] = static (m, _) => m.OnWebPageFocused(),
        ["OnWebPageBlured"] = static (_, _) => { },
        ["OnVKPhotoUploadServerGetted"] = static (m, arg) => m.OnVKPhotoUploadServerGetted(arg),
        ["OnVKRequestFriendList"] = static (m, arg) => m._vkRequestFriendsListCallback?.Invoke(arg),
        ["OnFBRequestFriendList"] = static (m, arg) => m._fbRequestFriendsListCallback?.Invoke(arg),
        ["OnVKRequestFriendResult"] = static (m, arg) => m._vkRequestFriendCallback?.Invoke(arg == "1"),
        ["OnFBRequestFriendResult"] = static (m, arg) => m._fbRequestFriendCallback?.Invoke(arg == "1"),
    };

    /// <summary>Answers the next photo upload address; cleared by its answer.</summary>
    public static Action<string>? VKPhotoUploadServerCallback;

    private Action<string>? _vkRequestFriendsListCallback;
    private Action<string>? _fbRequestFriendsListCallback;
    private Action<bool>? _vkRequestFriendCallback;
    private Action<bool>? _fbRequestFriendCallback;

    static NativeWebGLManager()
    {
        EngineHost.RegisterReset(static () =>
        {
            InitPassed = false;
            VKPhotoUploadServerCallback = null;
        });
    }

    /// <summary>Set at the bridge's first frame, or earlier by an id message; it never returns to false.</summary>
    public static bool InitPassed { get; internal set; }

    public static void _NATIVE_VK_GetPhotoUploadServer(Action<string> callback)
    {
        VKPhotoUploadServerCallback = callback;
        CallPage("CallNative_VKGetPhotoUploadServer");
    }

    public static void _NATIVE_VK_SaveScreenshootAndPost(string server, string hash, string photo) =>
        CallPage("CallNative_VKSavePhotoAndPost", server, hash, photo);

    public static void _NATIVE_VK_AchievHandle(string questId) => CallPage("CallNative_VKAchievHandle", questId);

    public static void _NATIVE_FB_AchievHandle(string questId) => CallPage("CallNative_FBAchievHandle", questId);

    public static void _NATIVE_VK_ScoreHandle(int rating) => CallPage("CallNative_VKScoreHandle", rating.ToString(CultureInfo.InvariantCulture));

    public static void _NATIVE_FB_ScoreHandle(int rating) => CallPage("CallNative_FBScoreHandle", rating.ToString(CultureInfo.InvariantCulture));

    /// <param name="time">Fire time: the decimal text of whole seconds since 1970-01-01 UTC.</param>
    public static void _NATIVE_VK_Notification(string text, string time) => CallPage("CallNative_VKNotification", text, time);

    public static void _NATIVE_VK_JoinGroup() => CallPage("CallNative_VKJoinGroup");

    public static void _NATIVE_VK_PromoWallPost() => CallPage("CallNative_VKPromoWallPost");

    public static void _NATIVE_VK_InviteFriends() => CallPage("CallNative_VKInviteFriends");

    public void CallNative_VKInviteFriends() => _NATIVE_VK_InviteFriends();

    public void CallNative_vkRequestFriendsList(Action<string> callback)
    {
        _vkRequestFriendsListCallback = callback;
        CallPage("CallNative_VKRequestFriendsList");
    }

    public void CallNative_vkRequestFriend(string friend, string text, Action<bool> callback)
    {
        _vkRequestFriendCallback = callback;
        CallPage("CallNative_VKRequestFriend", friend, text);
    }

    public void CallNative_FBInviteFriends() => CallPage("CallNative_FBInviteFriends");

    public void CallNative_FBRequestFriendsList(Action<string> callback)
    {
        _fbRequestFriendsListCallback = callback;
        CallPage("CallNative_FBRequestFriendsList");
    }

    public void CallNative_FBRequestFriend(string friend, string text, Action<bool> callback)
    {
        _fbRequestFriendCallback = callback;
        CallPage("CallNative_FBRequestFriend", friend, text);
    }

    public void CallNative_FBRemoveAllRequests() => CallPage("CallNative_FBRemoveAllRequests");

    public bool OnHostMessage(string handlerName, string argument)
    {
        if (!Handlers.TryGetValue(handlerName, out Action<NativeWebGLManager, string>? handler))
        {
            return false; // the engine logs and drops it
        }
        handler(this, argument);
        return true;
    }

    public void OnUIDGettedStandalone(string deviceId)
    {
        NativeManager.WebGLDeviceId = deviceId;
        InitPassed = true;
    }

    public void OnUIDGettedFacebook(string ids)
    {
        if (SplitIds(ids, out string socialId))
        {
            SocialManager.Instance?.OnSocialIdGettedFacebook(socialId);
        }
        InitPassed = true;
    }

    public void OnUIDGettedVkontakte(string ids)
    {
        if (SplitIds(ids, out string socialId))
        {
            SocialManager.Instance?.OnSocialIdGettedVkontakte(socialId);
        }
        InitPassed = true;
    }

    public void OnWebPageFocused() => new WebPageEvent(WebPageEvent.Type.OnFocus).Launch();

    /// <summary>Clears the callback before calling it, so a callback that asks again keeps its new one.</summary>
    public void OnVKPhotoUploadServerGetted(string server)
    {
        Action<string>? callback = VKPhotoUploadServerCallback;
        VKPhotoUploadServerCallback = null;
        callback?.Invoke(server);
    }

    protected override void Start()
    {
        base.Start();
        InitPassed = true;
    }

    /// <summary>
    /// Keeps the device id, the part before the first separator, and gives the social id after it. A message
    /// without the separator is the device id alone.
    /// </summary>
    private static bool SplitIds(string ids, out string socialId)
    {
        int at = ids.IndexOf(NativeManager._separator, StringComparison.Ordinal);
        if (at < 0)
        {
            NativeManager.WebGLDeviceId = ids;
            socialId = string.Empty;
            Debug.Log("Web page ids without a social id", Debug.Type.Native);
            return false;
        }
        NativeManager.WebGLDeviceId = ids.Substring(0, at);
        socialId = ids.Substring(at + NativeManager._separator.Length);
        return true;
    }

    private static void CallPage(string function, params string[] args)
    {
        if (NativeManager.PLATFORM_WEBGL)
        {
            WebPage.Current.Call(function, args);
        }
    }
}
