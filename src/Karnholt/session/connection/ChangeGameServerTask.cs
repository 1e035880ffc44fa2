using System.Collections;
using Core;

namespace Karnholt;

/// <summary>
/// Applies the server the user picked from the list: the pick becomes the cached choice and the client goes back
/// to the lobby, whose connection cycle then uses it. The scene change ends everything; the task itself never ends.
/// </summary>
public sealed class ChangeGameServerTask : SubscribableTask<ChangeGameServerTask>
{
    private const float ReconnectDelayInSec = 1f;

    private readonly ServerRemoteConfigurationModelServerItem _server;

    public ChangeGameServerTask(ServerRemoteConfigurationModelServerItem serverItem)
    {
        _server = serverItem;
    }

    public override void Activate()
    {
        base.Activate();
        UIManager.Instance?.ShowPopup<LoadingWindow>(null);
        Debug.Log("ChangeGameServerTask Activated", Debug.Type.GameServer);

        ServerPingResultModel? pingResults = ModelManager.Instance?.ServerPingResultModel;
        pingResults?.Reload();
        if (pingResults?.Model == null)
        {
            // Nothing was ever pinged: there is no list to mark, and the reconnect chooses by ping.
            Debug.LogError("ChangeGameServerTask: no ping results to keep the choice in");
        }
        else
        {
            foreach (ServerRemoteConfigurationModelServerItem item in pingResults.Model.servers)
            {
                item.choosedServer = item.domain == _server.domain;
            }
            DataStorage.SetString(DataStorage.StorageKey.Server_PingResults, ConfigJson.Serialize(pingResults.Model));
        }
        TimingManager.Registered.StartCoroutine(Reconnect());
        // The save races with the wait above; its outcome changes nothing but the log.
        var save = new SaveUserDataOnServerTask();
        save.AddOnComplete(OnUserDataSaved);
        save.AddOnFail(OnUserDataNotSaved);
        save.Launch();
    }

    private static void OnUserDataSaved(SaveUserDataOnServerTask task) => Debug.Log("ChangeGameServerTask User Data Saved", Debug.Type.GameServer);

    private static void OnUserDataNotSaved(SaveUserDataOnServerTask task) => Debug.Log("ChangeGameServerTask User Data Not Saved", Debug.Type.GameServer);

    private static IEnumerator Reconnect()
    {
        yield return new WaitForSecondsCM(ReconnectDelayInSec);
        GameServerConnectionManager.Instance?.SetConnectionInvalid();
        SceneStateMachine.Instance.ProcessToLobbyScene();
    }
}
