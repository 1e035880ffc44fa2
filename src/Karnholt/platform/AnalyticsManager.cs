using Engine.Hosts;

namespace Karnholt;

/// <summary>Named analytics events to the social SDK's app events and the engine's analytics, when the server allows analytics.</summary>
public static class AnalyticsManager
{
    public static void Event(string eventName, float value)
    {
        if (!RemoteSwitches.AnalyticsEnabled)
        {
            return;
        }
        ISocialSdk facebook = SocialSdk.Current;
        if (facebook.IsInitialized)
        {
            facebook.LogAppEvent(eventName, value, null);
        }
        Analytics.Current.CustomEvent(eventName, null);
    }
}
