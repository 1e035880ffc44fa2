/*
 * Checks the bridge between the game and its hosting web page in both directions: outgoing calls
 * that must appear as page functions, and incoming host messages that must reach callbacks or
 * events. The base class builds the bridge, the simulated page and the shared Heard list. The
 * constructor subscribes handlers that append to Heard, and the scripted callbacks append to the
 * same list, so one comparison covers content and order. Platform flags and the bridge instance
 * are static state, which is why tests read InitPassed before they act.
 */
using System;
using System.Collections.Generic;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Platform;

public sealed class NativeWebGLManagerTests : PlatformTest
{
    /// <summary>
    /// Maps a short name to a bridge call, because InlineData can carry strings but not delegates.
    /// Entries for static methods ignore the instance they are handed; the others need it.
    /// </summary>
    private static readonly Dictionary<string, Action<NativeWebGLManager>> Operations = new()
    {
        ["photoServer"] = _ => NativeWebGLManager._NATIVE_VK_GetPhotoUploadServer(_ => { }),
        ["savePhoto"] = _ => NativeWebGLManager._NATIVE_VK_SaveScreenshootAndPost("s", "h", "p"),
        ["vkAchiev"] = _ => NativeWebGLManager._NATIVE_VK_AchievHandle("q1"),
        ["fbAchiev"] = _ => NativeWebGLManager._NATIVE_FB_AchievHandle("q2"),
        ["vkScore"] = _ => NativeWebGLManager._NATIVE_VK_ScoreHandle(1200),
        ["fbScore"] = _ => NativeWebGLManager._NATIVE_FB_ScoreHandle(-3),
        ["vkNotification"] = _ => NativeWebGLManager._NATIVE_VK_Notification("come back", "1700000000"),
        ["vkJoinGroup"] = _ => NativeWebGLManager._NATIVE_VK_JoinGroup(),
        ["vkPromo"] = _ => NativeWebGLManager._NATIVE_VK_PromoWallPost(),
        ["vkInvite"] = m => m.CallNative_VKInviteFriends(),
        ["vkFriends"] = m => m.CallNative_vkRequestFriendsList(_ => { }),
        ["vkFriend"] = m => m.CallNative_vkRequestFriend("f1", "hi", _ => { }),
        ["fbInvite"] = m => m.CallNative_FBInviteFriends(),
        ["fbFriends"] = m => m.CallNative_FBRequestFriendsList(_ => { }),
        ["fbFriend"] = m => m.CallNative_FBRequestFriend("f2", "yo", _ => { }),
        ["fbRemove"] = m => m.CallNative_FBRemoveAllRequests(),
    };

    private readonly EventObserver<SocialEvent> _social = new();
    private readonly EventObserver<WebPageEvent> _page = new();

    public NativeWebGLManagerTests()
    {
        _social.Subscribe(OnSocialEvent);
        _page.Subscribe(OnPageEvent);
    }

    /// <summary>
    /// Looked up at each use. The base constructor has already instantiated the bridge's template,
    /// so the instance exists once a test body runs.
    /// </summary>
    private static NativeWebGLManager Bridge => NativeWebGLManager.Instance!;

    /// <summary>
    /// The expected text is the page function with its arguments joined by "|", as PageCalls
    /// formats it. Callbacks stay on the game side: vkFriend passes f1, hi and a delegate, yet the
    /// page receives just f1|hi.
    /// </summary>
    [Theory]
    [InlineData("photoServer", "CallNative_VKGetPhotoUploadServer()")]
    [InlineData("savePhoto", "CallNative_VKSavePhotoAndPost(s|h|p)")]
    [InlineData("vkAchiev", "CallNative_VKAchievHandle(q1)")]
    [InlineData("fbAchiev", "CallNative_FBAchievHandle(q2)")]
    [InlineData("vkScore", "CallNative_VKScoreHandle(1200)")]
    [InlineData("fbScore", "CallNative_FBScoreHandle(-3)")]
    [InlineData("vkNotification", "CallNative_VKNotification(come back|1700000000)")]
    [InlineData("vkJoinGroup", "CallNative_VKJoinGroup()")]
    [InlineData("vkPromo", "CallNative_VKPromoWallPost()")]
    [InlineData("vkInvite", "CallNative_VKInviteFriends()")]
    [InlineData("vkFriends", "CallNative_VKRequestFriendsList()")]
    [InlineData("vkFriend", "CallNative_VKRequestFriend(f1|hi)")]
    [InlineData("fbInvite", "CallNative_FBInviteFriends()")]
    [InlineData("fbFriends", "CallNative_FBRequestFriendsList()")]
    [InlineData("fbFriend", "CallNative_FBRequestFriend(f2|yo)")]
    [InlineData("fbRemove", "CallNative_FBRemoveAllRequests()")]
    public void EachOperationCallsItsPageFunctionInTheBrowserBuildOnly(string operation, string call)
    {
        // The same operation runs first with the browser flag still off and must leave the page
        // untouched, so the single call found at the end belongs to the second run.
        Operations[operation](Bridge);
        Assert.Empty(Page.Calls);

        NativeManager.PLATFORM_WEBGL = true;
        Operations[operation](Bridge);

        Assert.Equal([call], PageCalls());
    }

    /// <summary>
    /// The payload is cut at the first "&amp;&amp;&amp;": "a&amp;&amp;&amp;b&amp;&amp;&amp;c" gives
    /// device id "a" and social id "b&amp;&amp;&amp;c". Without a separator the whole payload is
    /// the device id and no social event follows. The standalone message is not cut at all, so
    /// "dev4&amp;&amp;&amp;x" stays whole. The "init:False" ending shows that the social event is
    /// raised before InitPassed turns true.
    /// </summary>
    [Theory]
    [InlineData("OnUIDGettedVkontakte", "dev1&&&vk7", "dev1", "vk:vk7 init:False")]
    [InlineData("OnUIDGettedFacebook", "dev2&&&fb8", "dev2", "fb:fb8 init:False")]
    [InlineData("OnUIDGettedFacebook", "a&&&b&&&c", "a", "fb:b&&&c init:False")]
    [InlineData("OnUIDGettedVkontakte", "dev3", "dev3", null)]
    [InlineData("OnUIDGettedFacebook", "", "", null)]
    [InlineData("OnUIDGettedStandalone", "dev4&&&x", "dev4&&&x", null)]
    public void AnIdMessageKeepsTheDeviceIdRecordsTheSocialIdBeforeTheBridgeIsReadyAndWithoutSeparatorRecordsNone(
        string message, string payload, string deviceId, string? heard)
    {
        // The social manager has to exist before the message arrives, since it records the id and
        // OnSocialEvent reads it back.
        Add<SocialManager>();
        Assert.False(NativeWebGLManager.InitPassed);

        Assert.True(Bridge.OnHostMessage(message, payload));

        Assert.Equal(deviceId, NativeManager.WebGLDeviceId);
        Assert.Equal(heard == null ? [] : [heard], Heard);
        Assert.True(NativeWebGLManager.InitPassed);
        Assert.Equal(
            (heard != null && heard.StartsWith("vk", StringComparison.Ordinal), heard != null && heard.StartsWith("fb", StringComparison.Ordinal)),
            (SocialManager.Instance!.IsVkontakteProvider(), SocialManager.Instance.IsFacebookProvider()));
        // The standalone message also raises no social event, but it is not expected to log a
        // missing social id, so it is excluded here.
        bool noSeparator = message != "OnUIDGettedStandalone" && heard == null;
        Assert.Equal(noSeparator, Logged(LogType.Log).Exists(m => m.EndsWith("Web page ids without a social id", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Steps are separated by "; " and run in order. The photo callback is used up by one answer,
    /// so s2 is dropped, and a second registration replaces the first. List and friend callbacks
    /// stay registered until replaced, which is why A hears both {} and []. A friend result counts
    /// as sent for "1"; "0", "yes" and an empty payload give False. Losing focus raises nothing.
    /// </summary>
    [Theory]
    [InlineData("photo A; OnVKPhotoUploadServerGetted s1; OnVKPhotoUploadServerGetted s2", "A:s1")]
    [InlineData("photo A; photo B; OnVKPhotoUploadServerGetted s1", "B:s1")]
    [InlineData("vkList A; OnVKRequestFriendList {}; OnVKRequestFriendList []; vkList B; OnVKRequestFriendList x", "A:{}|A:[]|B:x")]
    [InlineData("fbList A; OnFBRequestFriendList {}; OnFBRequestFriendList []", "A:{}|A:[]")]
    [InlineData("vkFriend A; OnVKRequestFriendResult 1; OnVKRequestFriendResult 1; OnVKRequestFriendResult; OnVKRequestFriendResult 0", "A:True|A:True|A:False|A:False")]
    [InlineData("fbFriend A; OnFBRequestFriendResult 1; OnFBRequestFriendResult yes; fbFriend B; OnFBRequestFriendResult 1", "A:True|A:False|B:True")]
    [InlineData("OnVKPhotoUploadServerGetted s; OnVKRequestFriendList x; OnFBRequestFriendList x; OnVKRequestFriendResult 1; OnFBRequestFriendResult 1; OnWebPageBlured", "")]
    [InlineData("OnWebPageFocused; OnWebPageBlured; OnWebPageFocused", "page OnFocus|page OnFocus")]
    public void PageAnswersReachTheirCallbacksOnceOrForAsLongAsTheyAreRegistered(string steps, string heard)
    {
        // Outside the browser build the calls reach no page, so only the scripted answers arrive.
        foreach (string step in steps.Split("; "))
        {
            // Splitting into at most two parts keeps spaces inside a payload. A step without a
            // second word sends an empty string.
            string[] words = step.Split(' ', 2);
            string who = words.Length > 1 ? words[1] : string.Empty;
            switch (words[0])
            {
                case "photo":
                    NativeWebGLManager._NATIVE_VK_GetPhotoUploadServer(server => Heard.Add(who + ":" + server));
                    break;
                case "vkList":
                    Bridge.CallNative_vkRequestFriendsList(json => Heard.Add(who + ":" + json));
                    break;
                case "fbList":
                    Bridge.CallNative_FBRequestFriendsList(json => Heard.Add(who + ":" + json));
                    break;
                case "vkFriend":
                    Bridge.CallNative_vkRequestFriend("f", "t", sent => Heard.Add(who + ":" + sent));
                    break;
                case "fbFriend":
                    Bridge.CallNative_FBRequestFriend("f", "t", sent => Heard.Add(who + ":" + sent));
                    break;
                default:
                    // A sent message waits for the next frame, so a frame runs after each one to
                    // keep answers and later registrations in script order.
                    HostMessages.Send("NativeWebGLManager", words[0], who);
                    EngineLoop.RunFrame(Frame);
                    break;
            }
        }

        Assert.Equal(heard, string.Join("|", Heard));
        // An unhandled message logs a warning, so this catches a misspelt step name, which would
        // otherwise pass in the case that expects nothing to be heard.
        Assert.Empty(Logged(LogType.Warning));
        Assert.Empty(Logged(LogType.Exception));
    }

    /// <summary>
    /// No id message is sent here: the first frame alone makes the bridge ready. A message name
    /// without a handler ends as a warning and does not stop that.
    /// </summary>
    [Fact]
    public void TheBridgeIsReadyAtItsFirstFrameAndAnUnknownMessageIsDropped()
    {
        Assert.False(NativeWebGLManager.InitPassed);
        HostMessages.Send("NativeWebGLManager", "Destroy", string.Empty);

        EngineLoop.RunFrame(Frame);

        Assert.True(NativeWebGLManager.InitPassed);
        Assert.Contains(Logged(LogType.Warning), w => w.Contains("has no handler Destroy", StringComparison.Ordinal));
    }

    private void OnSocialEvent(SocialEvent e)
    {
        // The VK id takes precedence when it is set, and InitPassed is captured at the moment of
        // the event, not after the message has been handled.
        SocialManager social = SocialManager.Instance!;
        string id = social.UserIdVkontakte.Length > 0 ? "vk:" + social.UserIdVkontakte : "fb:" + social.UserIdFacebook;
        Heard.Add(id + " init:" + NativeWebGLManager.InitPassed);
    }

    private void OnPageEvent(WebPageEvent e) => Heard.Add("page " + e.EventType);
}
