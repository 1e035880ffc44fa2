using System;
using System.Collections.Generic;
using System.Globalization;
using Core;

namespace Karnholt;

/// <summary>
/// Fetches the settings, checks the version and chooses the game server: the cached choice when the fresh list
/// still holds it unchanged, otherwise the one with the lowest ping. It completes only once a server is chosen,
/// never fails, and stops for good without completing when the client is too old.
/// </summary>
public sealed class GetServerConfigurationTask : SubscribableTask<GetServerConfigurationTask>
{
    private const float RetryDelayInSec = 1f;

    private ServerRemoteConfigurationModel? _model;
    private bool _abandoned;

    public ServerRemoteConfigurationModelServerItem? BestServer { get; private set; }

    /// <summary>False when the servers require a newer major version; raises <see cref="AuthNeedUpdateEvent"/> then.</summary>
    public static bool CheckNeedUpdateClient(int serverVersion)
    {
        if (serverVersion < 1000)
        {
            Debug.LogError("ServerGameVersion incorert: cannot parse to minor/major");
            return true;
        }
        int gameVersion = ClientConfig.GameVersion;
        Debug.Log(
            string.Format(CultureInfo.InvariantCulture, "GameVersion: {0}.{1} / ServerVersion: {2}.{3}", gameVersion / 100, gameVersion % 100, serverVersion / 100, serverVersion % 100),
            Debug.Type.WebServer);
        if (serverVersion / 100 > gameVersion / 100)
        {
            new AuthNeedUpdateEvent().Launch();
            return false;
        }
        return true;
    }

    public override void Activate()
    {
        base.Activate();
        StartGetRemoteConfig(0f);
    }

    /// <summary>
    /// Ends the task quietly when the sequence that waits for it is stopped: a download or ping still running changes
    /// nothing when it ends (no retry, no stored choice), so a newer sequence's choice is not overwritten.
    /// </summary>
    public void Abandon()
    {
        _abandoned = true;
        if (CurrentState == State.Active)
        {
            Fail(null);
        }
    }

    private static ServerPingResultModel PingResults =>
        ModelManager.Instance?.ServerPingResultModel ?? throw new InvalidOperationException("ModelManager must be added before the server is chosen");

    private void Retry(string cause)
    {
        ConnectionFailedEvent.Report(GameServerConnectionManager.ConnectingState.ReceivingConfig, cause, RetryDelayInSec);
        StartGetRemoteConfig(RetryDelayInSec);
    }

    private void StartGetRemoteConfig(float delay)
    {
        var listTask = new GetServerListTask { DelayTimer = delay };
        listTask.AddOnComplete(OnRemoteConfigGetted);
        listTask.Launch();
    }

    private void OnRemoteConfigGetted(GetServerListTask listTask)
    {
        if (_abandoned)
        {
            return;
        }
        _model = listTask.ServersModel;
        bool unusable = false;
        if (_model == null || _model.status == 0)
        {
            new SituationEvent(NativeManager.GetIsOnline() ? SituationEvent.Type.ServerListTask_ModelNull : SituationEvent.Type.EnableInternetError).Launch();
            unusable = true;
        }
        if (_model != null && !CheckNeedUpdateClient(_model.protocol_version))
        {
            return;
        }
        if (unusable)
        {
            Retry(listTask.Problem ?? "the settings from " + listTask.Address + " say they are not valid (status 0)");
            return;
        }
        if (_model!.servers.Count == 0)
        {
            new SituationEvent(SituationEvent.Type.ServerListTask_NoServers).Launch();
            Debug.LogError("GetServerConfigurationTask:Servers 0");
            Retry("the settings list no game server");
            return;
        }
        Debug.Log("Getted Servers List: " + _model.servers.Count.ToString(CultureInfo.InvariantCulture), Debug.Type.Ping);
        StartChooseMasterServer(_model);
    }

    private void StartChooseMasterServer(ServerRemoteConfigurationModel model)
    {
        Debug.Log("StartChooseMasterServer", Debug.Type.Ping);
        ServerPingResultModel cache = PingResults;
        if (cache.Load())
        {
            Debug.Log("Cached Result Loaded: " + cache.Model!.servers.Count.ToString(CultureInfo.InvariantCulture), Debug.Type.Ping);
            BestServer = cache.GetChoosedServer();
            if (BestServer != null)
            {
                Debug.Log("Choosed Cached Server: " + BestServer.domain + " / " + BestServer.region_name, Debug.Type.Ping);
                ServerRemoteConfigurationModelServerItem? fresh = model.GetServerByDomain(BestServer.domain);
                if (fresh != null
                    && string.Equals(fresh.region_id, BestServer.region_id, StringComparison.Ordinal)
                    && string.Equals(fresh.lastip, BestServer.lastip, StringComparison.Ordinal))
                {
                    Complete();
                    return;
                }
                Debug.Log("BestServer Cache \u0421ompromised!", Debug.Type.Ping);
                BestServer = null;
            }
        }
        Debug.Log("Cached Result Not Found Or \u0421ompromised", Debug.Type.Ping);
        var pingTask = new GetServerPingTask(model);
        pingTask.AddOnComplete(OnPingDone);
        pingTask.Launch();
    }

    /// <summary>
    /// The measured server with the lowest ping; a tie keeps the earlier one. An unreachable server carries
    /// <see cref="ServerRemoteConfigurationModelServerItem.Unreachable"/>, so it wins only when no server answered.
    /// </summary>
    internal static ServerRemoteConfigurationModelServerItem? ChooseBest(List<ServerRemoteConfigurationModelServerItem> servers)
    {
        ServerRemoteConfigurationModelServerItem? best = null;
        foreach (ServerRemoteConfigurationModelServerItem item in servers)
        {
            Debug.Log("PingResult:" + item.domain + " / " + item.pingResult.ToString(CultureInfo.InvariantCulture) + "ms", Debug.Type.Ping);
            // 0 ms is a real measurement (any server under 2 ms away); only -1 means never measured.
            if (item.pingResult >= 0 && (best == null || item.pingResult < best.pingResult))
            {
                best = item;
            }
        }
        return best;
    }

    private void OnPingDone(GetServerPingTask pingTask)
    {
        if (_abandoned)
        {
            return;
        }
        ServerRemoteConfigurationModelServerItem? best = ChooseBest(pingTask.Model.servers);
        if (best == null)
        {
            Retry("no listed game server could be measured");
            return;
        }
        BestServer = best;
        best.choosedServer = true;
        SavePingResults(pingTask.Model);
        Complete();
    }

    private static void SavePingResults(ServerRemoteConfigurationModel model)
    {
        Debug.Log("SavePingResults", Debug.Type.Ping);
        DataStorage.SetString(DataStorage.StorageKey.Server_PingResults, ConfigJson.Serialize(model));
        PingResults.Reload();
    }
}
