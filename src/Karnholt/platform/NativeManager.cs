using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Core;
using Engine;
using Engine.Hosts;

namespace Karnholt;

/// <summary>
/// The bridge to the Android application that hosts the game: static methods of its class "{0}.GameInterface"
/// called by name, and its answers received as messages through an explicit table of handlers. Also the four
/// platform flags every platform branch of the client reads; this build is the phone build.
/// </summary>
public sealed class NativeManager : ImmortalSingleton<NativeManager>, IHostMessageReceiver
{
    public static bool PLATFORM_EDITOR;
    public static bool PLATFORM_ANDROID = true;
    public static bool PLATFORM_IOS;
    public static bool PLATFORM_WEBGL;

    /// <summary>The device id the hosting web page reports in the browser build.</summary>
    public static string WebGLDeviceId = string.Empty;

    /// <summary>The package prefix of the host application (a build setting).</summary>
    private const string _namespace = "com.karnholt.client";

    /// <summary>Separates the two parts of a web page message.</summary>
    public const string _separator = "&&&";

    private static readonly Dictionary<string, Action<NativeManager, string>> Handlers = new(StringComparer.Ordinal)
    {
        ["_OnNative_vkUserId"] = static (m, arg) => m._OnNative_vkUserId(arg),
        ["_OnNative_vkCallback"] = static (m, arg) => m._OnNative_vkCallback(arg),
        ["_OnNative_vkGroupMembership"] = static (m, arg) => m._OnNative_vkGroupMembership(arg),
        ["_OnNative_vkRequestFriendList"] = static (m, arg) => m._OnNative_vkRequestFriendList(arg),
        ["_OnNative_vkRequestFriendResult"] = static (m, arg) => m._OnNative_vkRequestFriendResult(arg),
        ["_OnNative_IncomingNotificationId"] = static (m, arg) => m._OnNative_IncomingNotificationId(arg),
    };

    private static AndroidClass? androidNativeClass;

    private Action<string>? _vkLoginCallback;
    private Action<bool>? _vkGroupMembership;
    private Action<string>? _vkRequestFriendsListCallback;
    private Action<bool>? _vkRequestFriendCallback;

    static NativeManager()
    {
        EngineHost.RegisterReset(static () =>
        {
            PLATFORM_EDITOR = false;
            PLATFORM_ANDROID = true;
            PLATFORM_IOS = false;
            PLATFORM_WEBGL = false;
            WebGLDeviceId = string.Empty;
            androidNativeClass = null;
        });
    }

    /// <summary>The application is always treated as online; the connection itself tells otherwise.</summary>
    public static bool GetIsOnline() => true;

    /// <summary>The platform part of the settings web server's addresses.</summary>
    public string GetPlatformKey() => "android";

    /// <summary>Called before a screenshot is shared; the phone has nothing to leave.</summary>
    public void DisabelFullscreen(bool force)
    {
    }

    public bool OnHostMessage(string handlerName, string argument)
    {
        if (!Handlers.TryGetValue(handlerName, out Action<NativeManager, string>? handler))
        {
            return false; // the engine logs and drops it
        }
        handler(this, argument);
        return true;
    }

    public void CallNative_vkLogin(Action<string> callback)
    {
        _vkLoginCallback = callback;
        Debug.Log("--> CallNative_vkLogin");
        Host.CallStatic("_NATIVE_vkLogin");
    }

    public bool CallNative_vkIsLogined()
    {
        Debug.Log("--> CallNative_vkIsLogined");
        return Host.CallStatic<bool>("_NATIVE_vkIsLogined");
    }

    public void CallNative_vkExit()
    {
        Debug.Log("--> CallNative_vkExit");
        Host.CallStatic("_NATIVE_vkExit");
    }

    public void CallNative_vkJoinGroup(string group)
    {
        Debug.Log("--> _NATIVE_vkJoinGroup");
        Host.CallStatic("_NATIVE_vkJoinGroup", group);
    }

    public void CallNative_vkCheckGroupMembership(string group, Action<bool> callback)
    {
        _vkGroupMembership = callback;
        Debug.Log("--> _NATIVE_vkCheckGroupMembership");
        Host.CallStatic("_NATIVE_vkCheckGroupMembership", group);
    }

    /// <param name="action">"invite" (friends who may be invited) or "request" (friends who may be sent a request).</param>
    public void CallNative_vkRequestFriendsList(string action, Action<string> callback)
    {
        _vkRequestFriendsListCallback = callback;
        Debug.Log("--> _NATIVE_vkRequestFriendsList");
        Host.CallStatic("_NATIVE_vkRequestFriendsList", action);
    }

    public void CallNative_vkRequestFriend(string friend, string text, string action, Action<bool> callback)
    {
        _vkRequestFriendCallback = callback;
        Debug.Log("--> _NATIVE_vkRequestFriend");
        Host.CallStatic("_NATIVE_vkRequestFriend", friend, text, action);
    }

    public void CallNative_HideSplashScreen() => Host.CallStatic("_NATIVE_HideSplashScreen");

    /// <summary>Opens the host's mail composer with <paramref name="logFile"/> attached (none when empty).</summary>
    public void CallNative_Email(string mail, string title, string msg, string logFile) =>
        Host.CallStatic("_NATIVE_Email", mail, title, msg, logFile);

    public string CallNative_DeviceId() => Host.CallStatic<string>("_NATIVE_DeviceId") ?? string.Empty;

    public void CallNative_ShareScreenShoot(string text, string path)
    {
        Debug.Log(text + " / " + path);
        Host.CallStatic("_NATIVE_ShareScreenShoot", text, path);
    }

    /// <param name="time">Fire time: the decimal text of whole seconds since 1970-01-01 UTC.</param>
    public void CallNative_LocalNotification(string id, string title, string text, string time, bool important) =>
        Host.CallStatic("_NATIVE_LocalNotification", id, title, text, time, important);

    /// <summary>Clears the pending login before calling it, so a callback that logs in again keeps its new one.</summary>
    public void _OnNative_vkUserId(string userId)
    {
        // A social id stays out of the log.
        Debug.Log("_OnNative_vkUserId");
        Action<string>? callback = _vkLoginCallback;
        _vkLoginCallback = null;
        callback?.Invoke(userId);
    }

    public void _OnNative_vkCallback(string status)
    {
        Debug.Log("_OnNative_vkCallback:" + status);
        if (status != "error" || _vkLoginCallback == null)
        {
            return;
        }
        Action<string> callback = _vkLoginCallback;
        _vkLoginCallback = null;
        callback(string.Empty);
    }

    public void _OnNative_vkGroupMembership(string isMember) => _vkGroupMembership?.Invoke(isMember == "1");

    public void _OnNative_vkRequestFriendList(string friends) => _vkRequestFriendsListCallback?.Invoke(friends);

    public void _OnNative_vkRequestFriendResult(string sent) => _vkRequestFriendCallback?.Invoke(sent == "1");

    public void _OnNative_IncomingNotificationId(string id) => Debug.Log("_OnNative_IncomingNotificationId:" + id);

    protected override void Awake()
    {
        base.Awake();
        EnsureHostClass();
        Screen.SleepTimeout = Screen.NeverSleep;
        StartRoutine(HideSplashScreen());
    }

    private static AndroidClass Host => EnsureHostClass();

    /// <summary>The host class, made once for the run after the main thread is attached to the host.</summary>
    private static AndroidClass EnsureHostClass()
    {
        if (androidNativeClass == null)
        {
            AndroidHost.Current.AttachCurrentThread();
            androidNativeClass = new AndroidClass(string.Format(CultureInfo.InvariantCulture, "{0}.GameInterface", _namespace));
        }
        return androidNativeClass;
    }

    private IEnumerator HideSplashScreen()
    {
        yield return new WaitSeconds(1f);
        CallNative_HideSplashScreen();
    }
}
