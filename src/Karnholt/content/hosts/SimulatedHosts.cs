using Engine.Hosts;

namespace Karnholt;

/// <summary>
/// The far sides of the client's own bridges in the headless phone build: a device behind the Android host and a
/// social service's page behind the browser build's page. An engine reset leaves recording stubs in their place.
/// </summary>
public static class SimulatedHosts
{
    public static void Install()
    {
        AndroidHost.Current = new SimulatedAndroidHost();
        WebPage.Current = new SimulatedWebPage();
    }
}
