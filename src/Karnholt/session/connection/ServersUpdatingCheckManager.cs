using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Polls the client settings in the background and shows the server-update popup while the servers announce
/// maintenance: every 300 s normally, every 10 s or sooner while maintenance is announced.
/// </summary>
public sealed class ServersUpdatingCheckManager : BaseManager<ServersUpdatingCheckManager>
{
    private const float _timeoutNormalUpdate = 300.0f;
    private const float _timeoutFastUpdate = 10.0f;

    private float _timerUpdate;

    public ServersUpdatingCheckManager()
    {
        _timerUpdate = 999999f;
        SendCheck();
        _ = new TimingUpdate(OnUpdate);
    }

    /// <summary>Seconds until the next check.</summary>
    public float TimerUpdate => _timerUpdate;

    /// <summary>Shows the popup unless it is showing already; hides it only when it is showing.</summary>
    public static void SetServerUpdatingState(bool show)
    {
        UIManager? ui = UIManager.Instance;
        if (ui == null)
        {
            return;
        }
        bool showing = ui.IsWindowsSpawned<ServerUpdateWindow>() && ui.GetWindow<ServerUpdateWindow>()!.IsShowing;
        if (show && !showing)
        {
            ui.ShowPopup<ServerUpdateWindow>(null);
        }
        else if (!show && showing)
        {
            ui.HidePopup<ServerUpdateWindow>();
        }
    }

    private void OnUpdate()
    {
        _timerUpdate -= Time.DeltaTime;
        if (_timerUpdate <= 0f)
        {
            _timerUpdate = _timeoutNormalUpdate;
            SendCheck();
        }
    }

    private void SendCheck()
    {
        var request = new WWWRequestTask(ServerApiConfig.ClientSettingsUrl(ServerApiConfig.RemoteConfigUrl), null);
        request.AddOnComplete(OnCheckDone);
        request.Launch();
    }

    /// <summary>A body that does not parse counts as a failed check, so the checks go on.</summary>
    private void OnCheckDone(WWWRequestTask request)
    {
        ServerRemoteConfigurationModel? settings = request.Result ? ServerRemoteConfigurationModel.TryParse(request.Responce, nameof(ServersUpdatingCheckManager)) : null;
        if (settings != null && settings.server_update_flag)
        {
            double secondsToStart = settings.server_update_time_start - settings.server_time;
            _timerUpdate = secondsToStart <= 0 ? _timeoutFastUpdate : (float)System.Math.Min(secondsToStart, _timeoutFastUpdate);
            SetServerUpdatingState(true);
        }
        else
        {
            SetServerUpdatingState(false);
            _timerUpdate = _timeoutNormalUpdate;
        }
    }
}
