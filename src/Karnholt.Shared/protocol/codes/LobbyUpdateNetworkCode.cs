namespace Karnholt;

/// <summary>Keys of the lobby update event (64).</summary>
public static class LobbyUpdateNetworkCode
{
    public class EventParam : DefaultNetworkCode.EventParam
    {
        /// <summary>long, required; server time in milliseconds.</summary>
        public static readonly byte Timestamp = 33;

        protected EventParam()
        {
        }
    }
}
