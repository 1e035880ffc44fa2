/*
 * Exercises the simulated Android host and web page that stand in for the device: calls go in by
 * name, and their effects are read back from return values, recorded calls and messages to a
 * receiver object. Answers is that receiver; it writes each message into a journal. Messages
 * arrive when a frame runs, so a test first creates the receiver, then makes its calls, then runs
 * a frame and reads the journal. The tests count on a simulated host already being current when
 * they start.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Hosts;
using Xunit;

namespace Karnholt.Tests.Content;

public sealed class SimulatedHostTests : KarnholtTest
{
    private const string HostClass = "com.example.GameInterface";

    [Fact]
    public void TheDeviceIdLastsAsLongAsTheDataFolder()
    {
        IAndroidHost host = AndroidHost.Current;
        string id = host.CallStatic<string>(HostClass, "_NATIVE_DeviceId");

        Assert.Matches("^[0-9a-f]{32}$", id);
        // A second host instance gives the same id, so the id is not held in the first instance
        // alone.
        Assert.Equal(id, new SimulatedAndroidHost().CallStatic<string>(HostClass, "_NATIVE_DeviceId"));

        // After the reset and install the current host has to be fetched anew, as the local
        // variable still holds the old one. The new id must differ.
        EngineHost.Reset();
        SimulatedHosts.Install();
        Assert.NotSame(host, AndroidHost.Current);
        Assert.NotEqual(id, AndroidHost.Current.CallStatic<string>(HostClass, "_NATIVE_DeviceId"));
    }

    [Theory]
    [InlineData("", "_OnNative_vkCallback(error)", false)]
    [InlineData("vk7", "_OnNative_vkUserId(vk7)", true)]
    public void AVkLoginIsAnsweredAtTheFrameBoundaryNeverInsideTheCall(string account, string answer, bool session)
    {
        var host = (SimulatedAndroidHost)AndroidHost.Current;
        // The account decides the outcome: an empty one yields the error callback and no session,
        // while "vk7" yields the user id callback and a session.
        host.VkUserId = account;
        Answers answers = Receiver();

        host.CallStatic(HostClass, "_NATIVE_vkLogin");
        // An empty journal right after the call shows that the answer waits for the frame; game
        // code may therefore finish its own work before the callback comes.
        Assert.Empty(answers.Journal);
        EngineLoop.RunFrame(Frame);

        Assert.Equal([answer], answers.Journal);
        Assert.Equal(session, host.CallStatic<bool>(HostClass, "_NATIVE_vkIsLogined"));
        host.CallStatic(HostClass, "_NATIVE_vkExit");
        Assert.False(host.CallStatic<bool>(HostClass, "_NATIVE_vkIsLogined"));
    }

    [Fact]
    public void EveryCallIsRecordedWithItsArgumentsAsTheyWere()
    {
        var host = (SimulatedAndroidHost)AndroidHost.Current;
        object?[] args = ["id", "title", "text", "1700000000", true];

        // The array is handed over as the argument list itself, so changing its first element
        // afterwards would show up in a record that merely kept the reference. The check for "id"
        // below requires a copy.
        host.CallStatic(HostClass, "_NATIVE_LocalNotification", args);
        args[0] = "changed later";
        // An unknown method returns the default of the requested type, here 0, and is still
        // recorded, which makes the count below 2.
        Assert.Equal(0, host.CallStatic<int>(HostClass, "_NATIVE_Unknown"));

        Assert.Equal(2, host.Calls.Count);
        Assert.Equal(HostClass, host.Calls[0].ClassName);
        Assert.Equal("_NATIVE_LocalNotification", host.Calls[0].MethodName);
        Assert.Equal(["id", "title", "text", "1700000000", true], host.Calls[0].Args);
        Assert.Equal("_NATIVE_Unknown", host.Calls[1].MethodName);
    }

    [Fact]
    public void NotificationsAreKeptByIdAndSharedImagesWithTheirFileSize()
    {
        var host = (SimulatedAndroidHost)AndroidHost.Current;
        string image = System.IO.Path.Combine(Application.PersistentDataPath, "shot.png");
        System.IO.File.WriteAllBytes(image, new byte[12]);

        host.CallStatic(HostClass, "_NATIVE_LocalNotification", "r1", "T", "first", "1700000000", false);
        host.CallStatic(HostClass, "_NATIVE_LocalNotification", "r1", "T", "again", "1700000060", true);
        // The time "17000.5" is not a whole number, so this notification is left out and logs one
        // warning. The second "r1" replaces the first, which leaves a single entry.
        host.CallStatic(HostClass, "_NATIVE_LocalNotification", "q", "T", "quest", "17000.5", false);
        host.CallStatic(HostClass, "_NATIVE_ShareScreenShoot", "look", image);
        // A path without a file is still recorded, with size -1 in place of a byte count; the real
        // image has the 12 bytes written above.
        host.CallStatic(HostClass, "_NATIVE_ShareScreenShoot", "gone", image + ".missing");

        var scheduled = ((SimulatedNotificationScheduler)host.Notifications).Scheduled;
        Assert.Equal(new LocalNotification("r1", "T", "again", 1700000060, true), Assert.Single(scheduled).Value);
        Assert.Single(EngineLog.Snapshot(), e => e.Type == LogType.Warning && e.Message.StartsWith("_NATIVE_LocalNotification", System.StringComparison.Ordinal));
        Assert.Equal(
            [new SharedImage("look", image, 12), new SharedImage("gone", image + ".missing", -1)],
            ((SimulatedShareSheet)host.ShareSheet).Shared);
    }

    [Fact]
    public void ThePageAnswersItsCallsToTheBridgeObjectWithTheScriptedTexts()
    {
        var page = (SimulatedWebPage)WebPage.Current;
        page.PhotoUploadServer = "https://upload.example/p";
        page.RequestResult = "0";
        var go = new GameObject(SimulatedWebPage.ReceiverName);
        EngineObject.MarkPersistent(go);
        Answers answers = go.AddComponent<Answers>();

        page.Call("CallNative_VKGetPhotoUploadServer");
        page.Call("CallNative_FBRequestFriend", "7", "hello");
        // Four calls give three answers: the score call puts nothing in the journal. The friends
        // list was not scripted and comes back with empty items.
        page.Call("CallNative_VKScoreHandle", "12");
        page.Call("CallNative_VKRequestFriendsList");
        EngineLoop.RunFrame(Frame);

        Assert.Equal(["OnVKPhotoUploadServerGetted(https://upload.example/p)", "OnFBRequestFriendResult(0)", "OnVKRequestFriendList({\"items\":[]})"], answers.Journal);
        Assert.Equal(["7", "hello"], page.CallsOf("CallNative_FBRequestFriend").Single().Args);
    }

    /// <summary>
    /// The object must bear the host's receiver name for the answers to reach it, so call this
    /// before running the frame that delivers them.
    /// </summary>
    private static Answers Receiver()
    {
        var go = new GameObject(SimulatedAndroidHost.ReceiverName);
        EngineObject.MarkPersistent(go);
        return go.AddComponent<Answers>();
    }

    private sealed class Answers : Behaviour, IHostMessageReceiver
    {
        public List<string> Journal { get; } = new();

        /// <summary>
        /// Accepts any handler name and returns true. "_OnNative_vkUserId" with "vk7" is kept as
        /// "_OnNative_vkUserId(vk7)", the form the tests compare.
        /// </summary>
        public bool OnHostMessage(string handlerName, string argument)
        {
            Journal.Add(handlerName + "(" + argument + ")");
            return true;
        }
    }
}
