using System;
using System.Collections.Generic;
using Engine;
using Karnholt.Tests.Session.Login;
using Realtime;

namespace Karnholt.Tests.Session.Connection;

/// <summary>
/// The connection cycle against the in-memory game server and a settings server on loopback HTTP that lists one
/// game server. The client stands in the lobby; a trip back to it only records the state machine's state, as the
/// loading scene here is empty.
/// </summary>
public abstract class ConnectionTest : LoginTest
{
    protected const string SettingsPath = "settings/client/android/1601";
    protected const string GameServerDomain = "game.local";

    protected ConnectionTest()
        : base(typeof(ModelManager), typeof(GameServerConnectionManager))
    {
        Scenes.Register(SceneContext.LoadingSceneName, static () => _ = new GameObject("EmptyLoadingScene"));
        ServerApiConfig.Host = Http.BaseUrl.TrimEnd('/');
        Http.Map(SettingsPath, 200, Settings(), "application/json");
        Answer = LoginAnswers;
        EnterScene(SceneContext.SceneName.LobbyScene);
    }

    protected static GameServerConnectionManager Connection => GameServerConnectionManager.Instance!;

    /// <summary>How the server answers the next logins, one entry each; a good answer once they are used up.</summary>
    protected Queue<Func<OperationRequest, OperationResponse?>> NextLogins { get; } = new();

    /// <summary>The connection steps seen at the frames, each once per run of equal steps.</summary>
    protected List<GameServerConnectionManager.ConnectingState> States { get; } = new();

    protected static void EnterScene(SceneContext.SceneName scene)
    {
        _ = SceneStateMachine.Instance;
        new SceneContextEvent(SceneContextEvent.EventType.SceneStartLoading, scene).Launch();
    }

    protected static string Settings() =>
        "{\"status\":1,\"protocol_version\":1601,\"servers\":[{\"server_name\":\"Local\",\"domain\":\"" + GameServerDomain
        + "\",\"port\":\"5055\",\"protocol\":\"udp\",\"lastip\":\"10.0.0.1\",\"region_id\":\"eu\",\"region_name\":\"EU\"}]}";

    /// <summary>Physics-step frames with the server serviced, a moment of real time between them for the web server.</summary>
    protected bool RunSequenceUntil(Func<bool> condition) =>
        RunUntil(
            () =>
            {
                GameServerConnectionManager.ConnectingState state = Connection.CurrentConnectingState;
                if (States.Count == 0 || States[^1] != state)
                {
                    States.Add(state);
                }
                return condition();
            },
            StepFrame);

    /// <summary>Connects, encrypts and counts as logged in, as after a finished sequence.</summary>
    protected void BeConnectedAndLoggedIn()
    {
        ConnectEncrypted();
        AuthManager.Instance!.OnAuthCompleted();
    }

    protected static int CountLogged(string line) => AllLogged().FindAll(message => message.EndsWith(line, StringComparison.Ordinal)).Count;

    private OperationResponse? LoginAnswers(OperationRequest request)
    {
        if (request.OperationCode != RequestOperationCode.Authenticate)
        {
            return Echo(request);
        }
        return NextLogins.TryDequeue(out Func<OperationRequest, OperationResponse?>? next) ? next(request) : LoginAnswer(request);
    }
}
