using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Engine.Hosts;
using Karnholt.Fixtures;

namespace Karnholt.Tests.Windows;

/// <summary>
/// The lobby of <see cref="LobbyTest"/> with the social windows' surroundings: the simulated VK host and Facebook
/// SDK, the shipped bonus packs, the notifications shown and the pictures' downloads pointed where nothing answers.
/// </summary>
public abstract class SocialWindowTest : LobbyTest
{
    private readonly EventObserver<WindowEvent> _windows = new();
    private readonly List<string> _notifications = new();
    private InGameNotificationWindow? _shownLast;

    protected SocialWindowTest()
    {
        BonusPackConfigStorage.Instance.InitConfigs(Resources.LoadText(ConfigStorage.BonusPackConfigPath)!);
        string nowhere = LoopbackHttpServer.RefusedUrl().Replace("/refused", string.Empty, System.StringComparison.Ordinal);
        ServerApiConfig.Host = nowhere;
        Facebook = new SimulatedSocialSdk { IsInitialized = true };
        SocialSdk.Current = Facebook;
        _windows.Subscribe(OnWindow);
    }

    protected static SimulatedAndroidHost Host => (SimulatedAndroidHost)AndroidHost.Current;

    protected SimulatedSocialSdk Facebook { get; }

    /// <summary>The notifications shown, in order, each as the key whose text it showed.</summary>
    protected List<string> NotificationKeys
    {
        get
        {
            Flush();
            return _notifications;
        }
    }

    protected static SocialRequestsModel RequestsModel => ModelManager.Instance!.SocialRequestsModel;

    /// <summary>The host's calls of one method, each with its arguments.</summary>
    protected static List<IReadOnlyList<object?>> HostCalls(string method) => Host.Calls.Where(c => c.MethodName == method).Select(c => c.Args).ToList();

    /// <summary>A VK friend list as the host gives it: (uid, id, first name) each, under "items".</summary>
    protected static string VkFriends(params (long Uid, long Id, string Name)[] friends) =>
        "{\"items\":[" + string.Join(",", friends.Select(f =>
            "{\"uid\":" + f.Uid + ",\"id\":" + f.Id + ",\"first_name\":\"" + f.Name + "\",\"last_name\":\"Stone\",\"photo_100\":\"" + ServerApiConfig.Host + "/p.png\"}")) + "]}";

    protected static string FbFriends(params (string Id, string Name)[] friends) =>
        "{\"data\":[" + string.Join(",", friends.Select(f =>
            "{\"id\":\"" + f.Id + "\",\"name\":\"" + f.Name + "\",\"picture\":{\"data\":{\"url\":\"" + ServerApiConfig.Host + "/p.png\"}}}")) + "]}";

    protected void LogInToVK(string userId)
    {
        Host.VkUserId = userId;
        SocialManager.Instance!.LoginVkontakte();
        Frames(2);
    }

    protected void LinkFacebook(string userId)
    {
        Facebook.UserId = userId;
        SocialManager.Instance!.LoginFacebook();
        Frames(2);
    }

    /// <summary>The popup's text is set just after its opening is announced: it is read at the next one, or when asked.</summary>
    private void OnWindow(WindowEvent e)
    {
        if (e.EventType == WindowEvent.Type.opened && e.Window is InGameNotificationWindow notification)
        {
            Flush();
            _shownLast = notification;
        }
    }

    private void Flush()
    {
        if (_shownLast == null)
        {
            return;
        }
        string text = _shownLast.LabelText!.Text;
        _notifications.Add(ShownKeys.FirstOrDefault(key => LangStorage.Instance.Translate(key) == text) ?? text);
        _shownLast = null;
    }

    private static readonly string[] ShownKeys =
    [
        "[notification_socialConnected]", "[notification_socialConnectionError]", "[notification_socialDisconected]",
        "[notification_socialNeedReconnect]", "[SocialRequestWindow_requestOk]", "[SocialRequestWindow_requestFail]",
        "[notification_serverTopRatingModelFailed]",
    ];
}
