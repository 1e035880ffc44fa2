using Core;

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

    /// <summary>The address asked, once active.</summary>
    public string Address { get; private set; } = string.Empty;

    /// <summary>Why <see cref="ServersModel"/> is null, naming the address asked; null when the settings came.</summary>
    public string? Problem { get; private set; }

    public override void Activate()
    {
        base.Activate();
        Address = ServerApiConfig.ClientSettingsUrl(Url_ServersInfo);
        var request = new WWWRequestTask(Address, null);
        request.AddOnComplete(OnRequestDone);
        request.Launch();
    }

    private void OnRequestDone(WWWRequestTask request)
    {
        if (request.Result)
        {
            // Unreadable counts as a failed download: the caller retries instead of waiting for a completion that never comes.
            ServersModel = ServerRemoteConfigurationModel.TryParse(request.Responce, nameof(GetServerListTask));
            if (ServersModel != null)
            {
                ModelManager.Instance?.SetupServerConfigurationModel(ServersModel);
            }
            else
            {
                Problem = "the settings from " + Address + " are unreadable";
            }
        }
        else
        {
            Problem = "the settings could not be fetched from " + Address + ": " + request.Error;
        }
        Complete();
    }
}
