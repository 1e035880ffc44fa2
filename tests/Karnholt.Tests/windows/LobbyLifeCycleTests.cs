/*
 * Feeds LobbyLifeCycle with server events and looks at the notification window that follows.
 * Broadcast builds a well-formed message, while Launch takes any code and data, so malformed and
 * unrelated events go the same way. LobbyLifeCycle is added in the constructor, before an event is
 * launched.
 */
using System.Collections.Generic;
using Engine;
using Karnholt.Server;
using Karnholt.Tests.Shell;
using Xunit;

namespace Karnholt.Tests.Windows;

/// <summary>The server's broadcast text becomes a notification, in whatever scene the client is.</summary>
public sealed class LobbyLifeCycleTests : WindowTest
{
    public LobbyLifeCycleTests()
    {
        ClientHost.AddManagers(typeof(LobbyLifeCycle));
    }

    private static InGameNotificationWindow? Notification => Ui.GetWindow<InGameNotificationWindow>();

    /// <summary>
    /// Tests that expect no notification ask whether the window was made at all, not whether it
    /// shows.
    /// </summary>
    private static bool NotificationMade => Ui.IsWindowsSpawned<InGameNotificationWindow>();

    [Theory]
    [InlineData("[hello]", "Hello")]
    [InlineData("Back in five minutes", "Back in five minutes")]
    public void ABroadcastTextIsShownTranslatedOrAsItIs(string text, string shown)
    {
        Broadcast(text);

        Assert.True(Notification!.IsShowing);
        Assert.Equal(shown, Notification.LabelText!.Text);
    }

    [Fact]
    public void ASecondBroadcastShowsItsTextForFourSecondsOfItsOwn()
    {
        Broadcast("first");
        EngineLoop.RunFor(3f, 0.1f);

        Broadcast("second");
        // The first text's four seconds would end one second into this run; the second's end at
        // 4.0, just after the 3.9 run here.
        EngineLoop.RunFor(3.9f, 0.1f);

        Assert.True(Notification!.IsShowing);
        Assert.Equal("second", Notification.LabelText!.Text);
    }

    /// <summary>
    /// The cases are a missing key, a null under the key and a value that isn't a string.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(true, 5)]
    public void ABroadcastWithoutATextStringIsLoggedAndShowsNothing(bool withKey, object? value)
    {
        ExpectLoggedError("LobbyLifeCycle: a broadcast message without a text string");
        var data = new Dictionary<byte, object?>();
        if (withKey)
        {
            data[BroadcastMessageNetworkCode.EventParam.Text] = value;
        }

        Launch(EventOperationCode.BroadcastMessage, data);

        Assert.False(NotificationMade);
        Assert.Single(Logged(LogType.Error));
    }

    [Fact]
    public void OtherEventsShowNothing()
    {
        // The text lies under the broadcast's own key, so only the event code can keep it from
        // showing.
        Launch(EventOperationCode.LobbyUpdate, new Dictionary<byte, object?> { [BroadcastMessageNetworkCode.EventParam.Text] = "x" });
        // A wrapper made without an event must pass without an error too.
        new ServerEventWrapper().Launch();

        Assert.False(NotificationMade);
        Assert.Empty(Logged(LogType.Error));
    }

    private static void Broadcast(string text) =>
        Launch(EventOperationCode.BroadcastMessage, new Dictionary<byte, object?> { [BroadcastMessageNetworkCode.EventParam.Text] = text });

    private static void Launch(byte code, Dictionary<byte, object?> data) => new ServerEventWrapper(new ServerEvent(code, data, false, false, 1)).Launch();
}
