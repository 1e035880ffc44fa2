using System.Collections;
using Core;

namespace Karnholt;

/// <summary>
/// Connects to one game server and ends once the connection is up and encrypted (completed) or has fallen back to
/// disconnected (failed, with a null reason). It has no time limit of its own: an unanswered connect ends with the
/// peer's disconnect time-out.
/// </summary>
public sealed class GameServerConnectionTask : SubscribableTask<GameServerConnectionTask>
{
    private readonly ServerRemoteConfigurationModelServerItem? _bestServer;
    private TimingCoroutine? _waitingForConnectionResult;

    public GameServerConnectionTask(ServerRemoteConfigurationModelServerItem? serverItem)
    {
        _bestServer = serverItem;
    }

    /// <summary>The settings of a connect to <paramref name="serverItem"/>; the development switch sends it to the development server instead.</summary>
    public static ConnectionSettings CreateConnectionSettings(ServerRemoteConfigurationModelServerItem? serverItem)
    {
        ConnectionSettings settings = ConnectionSettings.Of(serverItem);
        if (NetworkSettings.ConnectToDevServer)
        {
            settings.IP = NetworkSettings.DevServerSettings.IP;
            settings.Protocol = TransportProtocol.WebSocketSecure;
        }
        return settings;
    }

    /// <summary>
    /// Ends the task now, quietly, for a connection sequence that was stopped: it must not watch the next
    /// sequence's connection and report that one as its own.
    /// </summary>
    public void Abandon()
    {
        _waitingForConnectionResult?.Complete();
        _waitingForConnectionResult = null;
        if (CurrentState == State.Active)
        {
            Fail(null);
        }
    }

    public override void Activate()
    {
        base.Activate();
        ConnectionSettings settings = CreateConnectionSettings(_bestServer);
        NetworkEngine engine = NetworkEngine.Instance!;
        engine.CloseConnection();
        if (engine.Connect(settings))
        {
            Debug.Log("GameServerConnectionTask: Peer start connection - waiting for result", Debug.Type.GameServer);
            _waitingForConnectionResult = TimingManager.Registered.StartCoroutine(WaitingForConnectionResult(engine));
        }
        else
        {
            Debug.Log("GameServerConnectionTask: Peer connection failed", Debug.Type.GameServer);
            Fail(null);
        }
    }

    private IEnumerator WaitingForConnectionResult(NetworkEngine engine)
    {
        while (engine.StateType == GameState.StateType.WaitingForConnection)
        {
            yield return new WaitForFixedUpdateCM();
        }
        _waitingForConnectionResult = null;
        if (engine.StateType == GameState.StateType.Connected)
        {
            Debug.Log("GameServerConnectionTask WaitingForConnectionResult - OK", Debug.Type.GameServer);
            Complete();
        }
        else
        {
            Debug.Log("GameServerConnectionTask WaitingForConnectionResult - FAIL", Debug.Type.GameServer);
            Fail(null);
        }
    }
}
