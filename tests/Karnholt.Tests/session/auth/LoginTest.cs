using System;
using System.Collections.Generic;
using Core;
using Engine;
using Engine.UI;
using Karnholt.Fixtures;
using Realtime;

namespace Karnholt.Tests.Session.Login;

/// <summary>
/// The session on the in-memory server, with what the login needs around it: the windows for its notifications,
/// the profile managers, the English texts and a web server for the configuration downloads.
/// </summary>
public abstract class LoginTest : SessionTest
{
    private readonly EventObserver<AuthEvent> _authObserver = new();

    protected LoginTest(params Type[] managers)
        : base(
            prepare: static () =>
            {
                UiRoot.Create();
                ImmortalSingletonManager.Instance.InitializeSingletons();
            },
            managers: [typeof(WWWRequestManager), typeof(UIManager), typeof(SocialManager), typeof(PlayerStorage), typeof(AuthManager), .. managers])
    {
        LangStorage.Instance.Init(Resources.LoadText("Config/language/en")!);
        _authObserver.Subscribe(OnAuthEvent);
    }

    protected LoopbackHttpServer Http { get; } = new();

    /// <summary>Every login state announced, in order.</summary>
    protected List<AuthManager.AuthState> AuthEvents { get; } = new();

    /// <summary>The text the notification popup shows now, or null when it is not showing.</summary>
    protected static string? Notification
    {
        get
        {
            UIManager ui = UIManager.Instance!;
            if (!ui.IsWindowsSpawned<InGameNotificationWindow>())
            {
                return null;
            }
            InGameNotificationWindow window = ui.GetWindow<InGameNotificationWindow>()!;
            return window.IsShowing ? window.LabelText!.Text : null;
        }
    }

    public override void Dispose()
    {
        Http.Dispose();
        base.Dispose();
    }

    protected static string Text(string key) => LangStorage.Instance.Translate(key);

    /// <summary>Frames with the server serviced and real time between them, for work that crosses the web server.</summary>
    protected bool RunUntil(Func<bool> condition, float deltaTime = FramePump.ShortFrame) =>
        FramePump.RunFramesUntil(
            () =>
            {
                if (ServerRuns)
                {
                    Server.Service();
                }
                return condition();
            },
            deltaTime);

    /// <summary>Connects, logs in and runs until the login task ended.</summary>
    protected AuthTask LogIn()
    {
        ConnectEncrypted();
        var task = new AuthTask();
        task.Launch();
        Xunit.Assert.True(RunUntil(() => task.CurrentState >= Task.State.Completed), "the login ended");
        return task;
    }

    /// <summary>A completed login answer: the required key and whatever else is given.</summary>
    protected static OperationResponse LoginAnswer(OperationRequest request, Dictionary<byte, object?>? data = null, short returnCode = 0)
    {
        OperationResponse response = Reply(request, returnCode);
        response.Parameters[AuthNetworkCode.ResponseParam.IsActorInFight] = false;
        if (data != null)
        {
            foreach (KeyValuePair<byte, object?> pair in data)
            {
                response.Parameters[pair.Key] = pair.Value;
            }
        }
        return response;
    }

    private void OnAuthEvent(AuthEvent authEvent) => AuthEvents.Add(authEvent.AuthState);
}
