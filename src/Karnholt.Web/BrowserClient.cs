using System;
using System.Runtime.InteropServices.JavaScript;
using System.Threading.Tasks;
using Engine;

namespace Karnholt.Web;

/// <summary>The client in the page: booted once, its frames pumped by the page's animation frames.</summary>
internal static partial class BrowserClient
{
    private static ClientHost? _host;

    public static async Task StartAsync()
    {
        await JSHost.ImportAsync("karnholt", "../karnholt.js");
        _host = ClientHost.Boot("/karnholt");
        _host.Start();
        StartLoop(Frame);
    }

    private static void Frame(double seconds)
    {
        EngineLoop.RunFrame((float)Math.Clamp(seconds, 0.0, 0.25));
    }

    [JSImport("startLoop", "karnholt")]
    private static partial void StartLoop([JSMarshalAs<JSType.Function<JSType.Number>>] Action<double> frame);
}
