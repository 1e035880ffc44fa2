namespace Karnholt;

/// <summary>The server's feature switches as the platform services read them: off while no settings were loaded.</summary>
internal static class RemoteSwitches
{
    public static bool AdsEnabled => Settings?.ads_enabled == true;

    public static bool AnalyticsEnabled => Settings?.anal_enabled == true;

    private static ServerRemoteConfigurationModel? Settings => ModelManager.Instance?.ServerConfigurationModel;
}
