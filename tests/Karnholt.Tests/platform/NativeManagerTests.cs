/*
 * Checks both directions of NativeManager's bridge to the Android host. Outgoing operations are
 * recorded by RecordingAndroidHost, which shows the class, method and arguments of each call.
 * Answers come back through HostMessages.Send, which names the target object and a handler, and
 * reach the manager when the next frame runs; there they complete callbacks given to earlier
 * calls. The host has to be set before the manager is created, because the manager attaches to it
 * at creation.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Hosts;
using Xunit;

namespace Karnholt.Tests.Platform;

public sealed class NativeManagerTests : KarnholtTest
{
    private const string HostClass = "com.karnholt.client.GameInterface";

    /// <summary>
    /// Attribute arguments cannot be lambdas, so the theory rows name an operation and look its
    /// call up here. The callbacks do nothing, as only the outgoing call matters.
    /// </summary>
    private static readonly Dictionary<string, Action<NativeManager>> Operations = new()
    {
        ["vkLogin"] = m => m.CallNative_vkLogin(_ => { }),
        ["vkIsLogined"] = m => m.CallNative_vkIsLogined(),
        ["vkExit"] = m => m.CallNative_vkExit(),
        ["vkJoinGroup"] = m => m.CallNative_vkJoinGroup("g1"),
        ["vkCheckGroupMembership"] = m => m.CallNative_vkCheckGroupMembership("g1", _ => { }),
        ["vkRequestFriendsList"] = m => m.CallNative_vkRequestFriendsList("invite", _ => { }),
        ["vkRequestFriend"] = m => m.CallNative_vkRequestFriend("f9", "hi there", "request", _ => { }),
        ["HideSplashScreen"] = m => m.CallNative_HideSplashScreen(),
        ["Email"] = m => m.CallNative_Email("a@b.c", "subject", "body", "/data/log"),
        ["DeviceId"] = m => m.CallNative_DeviceId(),
        ["ShareScreenShoot"] = m => m.CallNative_ShareScreenShoot("look", "/data/shot.png"),
        ["LocalNotification"] = m => m.CallNative_LocalNotification("n1", "Title", "Text", "1700000000", true),
    };

    private readonly RecordingAndroidHost _host = new();
    private readonly List<string> _heard = new();

    public NativeManagerTests()
        : base(bootsClient: true)
    {
        AndroidHost.Current = _host;
    }

    /// <summary>
    /// Creates the manager from its template rather than as a bare component. Tests call this only
    /// after they have chosen the host.
    /// </summary>
    private static NativeManager Create()
    {
        Resources.LoadTemplate("Singletons/NativeManager")!.Instantiate();
        return NativeManager.Instance!;
    }

    /// <summary>
    /// The arguments are joined with a bar, and a value that is not a string carries its type name.
    /// Boolean:True therefore proves that the flag reaches the host as a bool, while the time stays
    /// text.
    /// </summary>
    [Theory]
    [InlineData("vkLogin", "_NATIVE_vkLogin", "", "--> CallNative_vkLogin")]
    [InlineData("vkIsLogined", "_NATIVE_vkIsLogined", "", "--> CallNative_vkIsLogined")]
    [InlineData("vkExit", "_NATIVE_vkExit", "", "--> CallNative_vkExit")]
    [InlineData("vkJoinGroup", "_NATIVE_vkJoinGroup", "g1", "--> _NATIVE_vkJoinGroup")]
    [InlineData("vkCheckGroupMembership", "_NATIVE_vkCheckGroupMembership", "g1", "--> _NATIVE_vkCheckGroupMembership")]
    [InlineData("vkRequestFriendsList", "_NATIVE_vkRequestFriendsList", "invite", "--> _NATIVE_vkRequestFriendsList")]
    [InlineData("vkRequestFriend", "_NATIVE_vkRequestFriend", "f9|hi there|request", "--> _NATIVE_vkRequestFriend")]
    [InlineData("HideSplashScreen", "_NATIVE_HideSplashScreen", "", null)]
    [InlineData("Email", "_NATIVE_Email", "a@b.c|subject|body|/data/log", null)]
    [InlineData("DeviceId", "_NATIVE_DeviceId", "", null)]
    [InlineData("ShareScreenShoot", "_NATIVE_ShareScreenShoot", "look|/data/shot.png", "look / /data/shot.png")]
    [InlineData("LocalNotification", "_NATIVE_LocalNotification", "n1|Title|Text|1700000000|Boolean:True", null)]
    public void EachOperationCallsItsHostMethodWithItsArgumentsAndLogsItsLine(string operation, string method, string args, string? logged)
    {
        NativeManager manager = Create();
        // Lines logged while the manager was created are skipped in the comparison below.
        int logsBefore = Logged(LogType.Log).Count;

        // Calling twice shows that an operation works again without an answer to the first call,
        // and that the host class is not attached a second time.
        Operations[operation](manager);
        Operations[operation](manager);

        Assert.Equal(2, _host.Calls.Count);
        AndroidHostCall call = _host.Calls[^1];
        Assert.Equal(HostClass, call.ClassName);
        Assert.Equal(method, call.MethodName);
        Assert.Equal(args, string.Join("|", call.Args.Select(a => a is string s ? s : a!.GetType().Name + ":" + a)));
        Assert.Equal(logged == null ? [] : new[] { logged, logged }, Logged(LogType.Log).Skip(logsBefore));
        Assert.Equal(1, _host.AttachCount); // the host class is made once, on creation
    }

    /// <summary>
    /// A login callback is used once: a newer login replaces it, and a user id, even an empty one,
    /// or the answer error ends it, while cancel or an empty answer leaves it waiting. The
    /// callbacks for membership, friend requests and the friends list stay and hear every later
    /// answer. Only 1 counts as true, so 0, 2 and sent give False. Answers nobody waits for are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("login A; login B; _OnNative_vkUserId 7", "B:7")]
    [InlineData("_OnNative_vkCallback error; login A; _OnNative_vkUserId 5", "A:5")]
    [InlineData("login A; _OnNative_vkCallback cancel; _OnNative_vkCallback; _OnNative_vkUserId 5", "A:5")]
    [InlineData("login A; _OnNative_vkUserId; _OnNative_vkUserId 9", "A:")]
    [InlineData("login A; _OnNative_vkCallback error; _OnNative_vkCallback error; _OnNative_vkUserId 3", "A:")]
    [InlineData("retry A; _OnNative_vkUserId; _OnNative_vkUserId 8", "A:|B:8")]
    [InlineData("member; _OnNative_vkGroupMembership; _OnNative_vkGroupMembership 0; _OnNative_vkGroupMembership 2; _OnNative_vkGroupMembership 1", "member:False|member:False|member:False|member:True")]
    [InlineData("friend; _OnNative_vkRequestFriendResult 1; _OnNative_vkRequestFriendResult 1; _OnNative_vkRequestFriendResult sent", "friend:True|friend:True|friend:False")]
    [InlineData("list; _OnNative_vkRequestFriendList {\"items\":[{\"id\":1}]}; _OnNative_vkRequestFriendList []", "list:{\"items\":[{\"id\":1}]}|list:[]")]
    [InlineData("_OnNative_vkUserId 1; _OnNative_vkGroupMembership 1; _OnNative_vkRequestFriendList x; _OnNative_vkRequestFriendResult 1", "")]
    public void PendingCallbacksFollowTheirRules(string steps, string heard)
    {
        NativeManager manager = Create();

        foreach (string step in steps.Split("; "))
        {
            // Splits at the first space only, so an argument may contain spaces itself. A step
            // without one sends an empty string.
            string[] words = step.Split(' ', 2);
            string argument = words.Length > 1 ? words[1] : string.Empty;
            switch (words[0])
            {
                case "login":
                    manager.CallNative_vkLogin(id => _heard.Add(argument + ":" + id));
                    break;
                case "retry":
                    manager.CallNative_vkLogin(id =>
                    {
                        _heard.Add(argument + ":" + id);
                        // Starts a new login from inside the first one's callback. The old
                        // callback must be cleared before it is called; clearing it afterwards
                        // would erase B, and the answer 8 would be lost.
                        manager.CallNative_vkLogin(again => _heard.Add("B:" + again));
                    });
                    break;
                case "member":
                    manager.CallNative_vkCheckGroupMembership("g", member => _heard.Add("member:" + member));
                    break;
                case "friend":
                    manager.CallNative_vkRequestFriend("f", "t", "request", sent => _heard.Add("friend:" + sent));
                    break;
                case "list":
                    manager.CallNative_vkRequestFriendsList("invite", json => _heard.Add("list:" + json));
                    break;
                default:
                    // Any other step is the name of a handler. The frame delivers the message
                    // before the next step, so the steps take effect in the written order.
                    HostMessages.Send("NativeManager", words[0], argument);
                    EngineLoop.RunFrame(Frame);
                    break;
            }
        }

        Assert.Equal(heard, string.Join("|", _heard));
        Assert.Empty(Logged(LogType.Exception));
    }

    [Fact]
    public void AnswersAreLoggedAndAnUnknownHandlerIsDropped()
    {
        Create();
        HostMessages.Send("NativeManager", "_OnNative_vkUserId", "7");
        HostMessages.Send("NativeManager", "_OnNative_vkCallback", "ok");
        HostMessages.Send("NativeManager", "_OnNative_IncomingNotificationId", "daily");
        // Destroy is not an accepted handler name. The message must end in a warning and leave the
        // object active, so messages cannot reach arbitrary methods.
        HostMessages.Send("NativeManager", "Destroy", "");

        EngineLoop.RunFrame(Frame);

        List<string> logged = Logged(LogType.Log);
        Assert.Contains("_OnNative_vkUserId", logged);
        // The user id was 7: the log may show that an answer arrived, but not the id itself,
        // unlike the two answers below.
        Assert.DoesNotContain(logged, line => line.Contains('7', StringComparison.Ordinal));
        Assert.Contains("_OnNative_vkCallback:ok", logged);
        Assert.Contains("_OnNative_IncomingNotificationId:daily", logged);
        Assert.Contains(Logged(LogType.Warning), w => w.Contains("has no handler Destroy", StringComparison.Ordinal));
        Assert.True(NativeManager.Instance!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheSplashScreenIsHiddenOnceASecondAfterCreationAndTheScreenNeverSleeps()
    {
        Create();
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);

        // Three frames of 0.25 make 0.75 seconds, so the splash screen is still up; the fourth
        // completes the second and hides it.
        EngineLoop.RunFrames(3, 0.25f);
        Assert.Empty(_host.CallsOf("_NATIVE_HideSplashScreen"));
        EngineLoop.RunFrame(0.25f);
        Assert.Single(_host.CallsOf("_NATIVE_HideSplashScreen"));
        // Five more seconds pass without a repeated call.
        EngineLoop.RunFrames(20, 0.25f);
        Assert.Single(_host.CallsOf("_NATIVE_HideSplashScreen"));
    }

    [Fact]
    public void OnTheSimulatedDeviceALoginWithoutAccountEndsEmptyAndTheDeviceIdIsAskedAtEachRead()
    {
        // Replaces the recording host with one that answers by itself, which must happen before
        // Create.
        AndroidHost.Current = new SimulatedAndroidHost();
        NativeManager manager = Create();
        manager.CallNative_vkLogin(id => _heard.Add("login:" + id));
        // The answer does not arrive within the call, only with the next frame, so the caller is
        // not re-entered.
        Assert.Empty(_heard);

        EngineLoop.RunFrame(Frame);

        Assert.Equal(["login:"], _heard);
        string id = DeviceId.Value;
        Assert.False(string.IsNullOrEmpty(id));
        Assert.Equal(id, DeviceId.Value);
        var host = (SimulatedAndroidHost)AndroidHost.Current;
        // Value was read twice above and each read asked the host, so the id is not cached on this
        // side.
        Assert.Equal(2, host.Calls.Count(c => c.MethodName == "_NATIVE_DeviceId"));
    }

    [Fact]
    public void OnlyTheAndroidFlagIsSetAndAResetRestoresTheFlags()
    {
        // The order is editor, Android, iOS, browser. The flags are static and would leak into
        // later tests, so EngineHost.Reset has to restore these defaults after all four have been
        // turned round.
        Assert.Equal((false, true, false, false), Flags());
        NativeManager.PLATFORM_EDITOR = true;
        NativeManager.PLATFORM_ANDROID = false;
        NativeManager.PLATFORM_IOS = true;
        NativeManager.PLATFORM_WEBGL = true;

        EngineHost.Reset();

        Assert.Equal((false, true, false, false), Flags());
    }

    private static (bool, bool, bool, bool) Flags() =>
        (NativeManager.PLATFORM_EDITOR, NativeManager.PLATFORM_ANDROID, NativeManager.PLATFORM_IOS, NativeManager.PLATFORM_WEBGL);
}
