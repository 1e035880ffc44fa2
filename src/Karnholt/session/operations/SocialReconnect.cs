using Core;

namespace Karnholt;

/// <summary>
/// After a social account was linked or an account chosen, the server may say that the session must start anew
/// (the account behind it changed): the connection is closed, the player told, and the connection manager
/// connects and logs in again at once, as it would after a lost connection.
/// </summary>
internal static class SocialReconnect
{
    /// <summary>Reconnects when the completed answer's flag under <paramref name="key"/> says so; an unreadable flag is logged and changes nothing.</summary>
    public static void IfAsked(IServerResponse response, byte key, string taskName)
    {
        if (!response.Data.TryGetValue(key, out object? value) || value is not bool needReconnect)
        {
            Debug.LogError(taskName + ": the answer's NeedReconnect (key " + key + ") is missing or not a bool");
            return;
        }
        if (!needReconnect)
        {
            return;
        }
        NetworkEngine.Instance?.CloseConnection();
        InGameNotificationWindow.Show("[notification_socialNeedReconnect]");
        // Closing reports nothing to the connection manager, so it is asked here; it shows its connecting popup.
        GameServerConnectionManager.Instance?.StartConnection(false, null);
    }
}
