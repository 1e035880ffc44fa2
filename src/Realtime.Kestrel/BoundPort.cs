using System;
using System.Linq;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Realtime.Kestrel;

/// <summary>The port a started Kestrel host listens on, which port 0 leaves to the system.</summary>
public static class BoundPort
{
    public static int Of(IServiceProvider services)
    {
        ArgumentNullException.ThrowIfNull(services);
        string address = services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address).Port;
    }
}
