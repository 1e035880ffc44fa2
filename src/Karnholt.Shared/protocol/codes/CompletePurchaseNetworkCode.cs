namespace Karnholt;

/// <summary>Keys of the event that tells what a completed purchase gave (23): gold, or the resources received.</summary>
public static class CompletePurchaseNetworkCode
{
    /// <summary>The keys of Resource1 to Resource8 received, in order.</summary>
    public static readonly byte[] ReceivedResourceKeys =
    [
        EventParam.ReceivedResources_1,
        EventParam.ReceivedResources_2,
        EventParam.ReceivedResources_3,
        EventParam.ReceivedResources_4,
        EventParam.ReceivedResources_5,
        EventParam.ReceivedResources_6,
        EventParam.ReceivedResources_7,
        EventParam.ReceivedResources_8,
    ];

    public class EventParam : DefaultNetworkCode.EventParam
    {
        /// <summary>int each; Resource1 to Resource8 received, zeros included.</summary>
        public static readonly byte ReceivedResources_1 = 34;
        public static readonly byte ReceivedResources_2 = 35;
        public static readonly byte ReceivedResources_3 = 36;
        public static readonly byte ReceivedResources_4 = 37;
        public static readonly byte ReceivedResources_5 = 38;
        public static readonly byte ReceivedResources_6 = 39;
        public static readonly byte ReceivedResources_7 = 40;
        public static readonly byte ReceivedResources_8 = 41;

        /// <summary>int; present only when gold was received, in place of the resources.</summary>
        public static readonly byte ReceivedGold = 42;

        protected EventParam()
        {
        }
    }
}
