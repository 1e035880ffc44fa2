using Core;

namespace Karnholt;

/// <summary>Turns the server's broadcast text into a notification, in any scene.</summary>
public sealed class LobbyLifeCycle : ServerEventManager<LobbyLifeCycle>
{
    protected override void OnServerEvent(IServerEvent serverEvent)
    {
        switch (serverEvent.OperationCode)
        {
            case EventOperationCode.BroadcastMessage:
                // A localisation key is translated; plain text shows as it is.
                bool hasKey = serverEvent.Data.TryGetValue(BroadcastMessageNetworkCode.EventParam.Text, out object? value);
                if (value is string text)
                {
                    InGameNotificationWindow.Show(text);
                }
                else
                {
                    Debug.LogError("LobbyLifeCycle: a broadcast message without a text string, it has " + (!hasKey ? "nothing" : value?.GetType().Name ?? "null"));
                }
                break;
            case EventOperationCode.AskUserRateApp:
                UIManager.Instance?.ShowWindow<RateGameWindow>(null);
                break;
        }
    }
}
