using System;
using System.Collections;
using Core;

namespace Karnholt;

/// <summary>
/// Brings the client from any state to connected and logged in: closes the old connection, chooses a server,
/// connects and logs in, retrying each step until it succeeds, while the connecting popup shows the step. A failed
/// connect or login is reported with its cause and tried again after a pause that doubles with each failure, from
/// one second up to eight, so a server that refuses is not hammered. A lost connection invalidates the session and
/// sends the player back to the lobby, which reconnects.
/// </summary>
public sealed class GameServerConnectionManager : BaseManager<GameServerConnectionManager>
{
    private const float FirstRetryDelayInSec = 1f;
    private const float LongestRetryDelayInSec = 8f;

    private TimingCoroutine? _connectingCourutine;
    private Action? _connectionCompletionCallback;

    // The step the running sequence waits for; told to stand down when the sequence is stopped.
    private GetServerConfigurationTask? _configTask;
    private GameServerConnectionTask? _connectionTask;
    private AuthTask? _authTask;

    public enum ConnectingState
    {
        None = 0,
        Disconnecting = 1,
        ReceivingConfig = 2,
        Connecting = 3,
        Authentication = 4,
    }

    /// <summary>The server the sequence connects to; read by the connecting popup.</summary>
    public ServerRemoteConfigurationModelServerItem? CurrentConnectingServer { get; private set; }

    public ConnectingState CurrentConnectingState { get; private set; }

    private bool IsSequenceRunning => _connectingCourutine != null && !_connectingCourutine.IsCompleted;

    /// <summary>
    /// Connects and logs in unless both are valid already; <paramref name="callback"/> runs once when they are. A
    /// running sequence is stopped and its callback dropped.
    /// </summary>
    public void StartConnection(bool force, Action? callback)
    {
        _connectionCompletionCallback = callback;
        if (IsSequenceRunning)
        {
            Debug.Log("(!) GameServerConnectionManager connection in progress it will STOPED!", Debug.Type.Managers);
            StopSequence();
        }
        if (force || NetworkEngine.Instance?.IsValid() != true || AuthManager.Instance?.IsValid() != true)
        {
            SetConnectionInvalid();
            _connectingCourutine = TimingManager.Registered.StartCoroutine(ConnectionSequence());
        }
        else if (callback != null)
        {
            Debug.Log("GameServerConnectionManager: coonecting valid, nothing todo.", Debug.Type.GameServer);
            _connectionCompletionCallback = null;
            callback();
        }
    }

    /// <summary>Makes the next <see cref="StartConnection"/> run the whole sequence.</summary>
    public void SetConnectionInvalid()
    {
        NetworkEngine.Instance?.SetInvalid();
        AuthManager.Instance?.SetInvalid();
    }

    /// <summary>
    /// The engine lost the connection. In the lobby a running sequence retries by itself; anywhere else the player
    /// goes back to the lobby, whose transition reconnects.
    /// </summary>
    public void OnGameServerDisconnected()
    {
        DataStorage.SetString(DataStorage.StorageKey.Server_PingResults, string.Empty);
        if (IsSequenceRunning && SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.LobbyScene)
        {
            Debug.Log("(!) OnGameServerDisconnected but connectins in progress, all will be fine!", Debug.Type.Managers);
            return;
        }
        SetConnectionInvalid();
        SceneStateMachine.Instance.ProcessToLobbyScene();
    }

    private void StopSequence()
    {
        _connectingCourutine?.Complete();
        _connectingCourutine = null;
        _configTask?.Abandon();
        _configTask = null;
        _connectionTask?.Abandon();
        _connectionTask = null;
        _authTask?.Abandon();
        _authTask = null;
    }

    /// <summary>Logs how a step's task ended: "{name} COMPLETED" or "{name} FAILED".</summary>
    private static bool Succeeded(WaitForTaskResult result, string taskName)
    {
        bool completed = result == WaitForTaskResult.TaskCompeleted;
        Debug.Log(taskName + (completed ? " COMPLETED" : " FAILED"), Debug.Type.GameServer);
        return completed;
    }

    /// <summary>Why the login failed: the lost connection when it went down under it, else the login's own reason.</summary>
    private static string LoginFailure(object? reason)
    {
        NetworkEngine? engine = NetworkEngine.Instance;
        if (engine != null && !engine.IsValid() && engine.LastFailure != null)
        {
            return engine.LastFailure;
        }
        if (reason == RequestTask.FailReasonType.ServerError)
        {
            return "the game server refused the login";
        }
        if (reason == RequestTask.FailReasonType.ParseError)
        {
            return "the login answer could not be read";
        }
        return reason == RequestTask.FailReasonType.InternetConnectionError ? "the login got no answer" : "the login failed";
    }

    private IEnumerator ConnectionSequence()
    {
        CurrentConnectingState = ConnectingState.None;
        UIManager.Instance?.ShowPopup<ConnectingWindow>(null);
        CurrentConnectingState = ConnectingState.Disconnecting;
        float retryDelay = FirstRetryDelayInSec;
        while (CurrentConnectingState != ConnectingState.None)
        {
            string? failure = null;
            ConnectingState step = CurrentConnectingState;
            switch (CurrentConnectingState)
            {
                case ConnectingState.Disconnecting:
                    NetworkEngine.Instance?.CloseConnection();
                    CurrentConnectingState = ConnectingState.ReceivingConfig;
                    break;
                case ConnectingState.ReceivingConfig:
                {
                    var configTask = new GetServerConfigurationTask();
                    _configTask = configTask;
                    var wait = new WaitForTaskCM<GetServerConfigurationTask>(configTask);
                    yield return wait;
                    _configTask = null;
                    if (Succeeded(wait.Result, nameof(GetServerConfigurationTask)))
                    {
                        CurrentConnectingServer = configTask.BestServer;
                        CurrentConnectingState = ConnectingState.Connecting;
                    }
                    break;
                }
                case ConnectingState.Connecting:
                {
                    _connectionTask = new GameServerConnectionTask(CurrentConnectingServer);
                    var wait = new WaitForTaskCM<GameServerConnectionTask>(_connectionTask);
                    yield return wait;
                    _connectionTask = null;
                    if (Succeeded(wait.Result, nameof(GameServerConnectionTask)))
                    {
                        CurrentConnectingState = ConnectingState.Authentication;
                    }
                    else
                    {
                        failure = NetworkEngine.Instance?.LastFailure ?? "the connect to " + CurrentConnectingServer?.domain + " failed";
                    }
                    break;
                }
                case ConnectingState.Authentication:
                {
                    Debug.Log("GameServerConnectionManager Starting Auth", Debug.Type.GameServer);
                    var authTask = new AuthTask();
                    _authTask = authTask;
                    var wait = new WaitForTaskCM<AuthTask>(authTask);
                    yield return wait;
                    _authTask = null;
                    if (Succeeded(wait.Result, nameof(AuthTask)))
                    {
                        CurrentConnectingState = ConnectingState.None;
                    }
                    else
                    {
                        failure = LoginFailure(authTask.FailReason);
                        CurrentConnectingState = ConnectingState.Disconnecting;
                    }
                    break;
                }
            }
            if (failure != null)
            {
                ConnectionFailedEvent.Report(step, failure, retryDelay);
                yield return new WaitForSecondsCM(retryDelay);
                retryDelay = Math.Min(retryDelay * 2f, LongestRetryDelayInSec);
            }
            if (NativeManager.PLATFORM_EDITOR)
            {
                yield return new WaitForSecondsCM(1f);
            }
        }

        CurrentConnectingState = ConnectingState.None;
        UIManager.Instance?.HidePopup<ConnectingWindow>();
        // Done: a StartConnection from the callback finds nothing running to stop.
        _connectingCourutine = null;
        Action? callback = _connectionCompletionCallback;
        _connectionCompletionCallback = null;
        callback?.Invoke();
        yield return new WaitForUpdateCM();
    }
}
