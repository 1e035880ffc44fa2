/*
 * Boots the browser client by running a WebAssembly host around the App component.
 */
using System.Threading.Tasks;
using Microsoft.AspNetCore.Components.WebAssembly.Hosting;

namespace Karnholt.Web;

internal static class Program
{
    private static async Task Main(string[] args)
    {
        WebAssemblyHostBuilder builder = WebAssemblyHostBuilder.CreateDefault(args);
        // The page must hold an element matching this selector.
        builder.RootComponents.Add<App>("#app");
        await builder.Build().RunAsync();
    }
}
