namespace Karnholt;

/// <summary>Keys of the broadcast event (129).</summary>
public static class BroadcastMessageNetworkCode
{
    public class EventParam : DefaultNetworkCode.EventParam
    {
        /// <summary>string, required; a localisation key or plain text.</summary>
        public static readonly byte Text = 33;

        protected EventParam()
        {
        }
    }
}
