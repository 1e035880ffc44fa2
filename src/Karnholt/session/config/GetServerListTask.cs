using System.Globalization;
using Core;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>Downloads the client settings. It always completes; <see cref="ServersModel"/> stays null when the download or its text failed.</summary>
public sealed class GetServerListTask : SubscribableTask<GetServerListTask>
{
    public GetServerListTask()
    {
        Url_ServersInfo = ServerApiConfig.RemoteConfigUrl;
    }

    /// <summary>The address format: {0} the platform key, {1} the game version.</summary>
    public string Url_ServersInfo { get; }

    public ServerRemoteConfigurationModel? ServersModel { get; private set; }

    public override void Activate()
    {
        base.Activate();
        string platformKey = NativeManager.Instance?.GetPlatformKey() ?? string.Empty;
        string url = string.Format(CultureInfo.InvariantCulture, Url_ServersInfo, platformKey, ClientConfig.GameVersion);
        var request = new WWWRequestTask(url, null);
        request.AddOnComplete(OnRequestDone);
        request.Launch();
    }

    private void OnRequestDone(WWWRequestTask request)
    {
        if (request.Result)
        {
            try
            {
                ServersModel = ServerRemoteConfigurationModel.Parse(request.Responce);
                ModelManager.Instance?.SetupServerConfigurationModel(ServersModel);
            }
            catch (JsonException e)
            {
                // Counted as a failed download: the caller retries instead of waiting for a completion that never comes.
                Debug.Log("GetServerListTask: the settings are unreadable: " + e.Message, Debug.Type.WebServer);
            }
        }
        Complete();
    }
}
