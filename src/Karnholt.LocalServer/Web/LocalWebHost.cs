using System;
using System.Globalization;
using System.IO;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Realtime.Kestrel;

namespace Karnholt.LocalServer;

/// <summary>The one Kestrel set-up of the local server's web servers: quiet, on one address and port, within the limits.</summary>
internal static class LocalWebHost
{
    public static WebApplicationBuilder Builder(IPAddress address, int port, ListenerLimits limits)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, QuietHostLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            limits.ApplyTo(kestrel);
            kestrel.Listen(address, port, limits.ApplyTo);
        });
        return builder;
    }

    /// <summary>
    /// The app of <paramref name="builder"/>, its first middleware the listener's watch on each socket's requests, then
    /// the cap of requests in flight per source address: one more is answered 503 at once, unread.
    /// </summary>
    public static WebApplication Build(WebApplicationBuilder builder, ListenerLimits limits)
    {
        WebApplication app = builder.Build();
        app.Use(ListenerLimits.TrackRequest);
        if (limits.RequestsPerAddress > 0)
        {
            var inFlight = new AddressCounter(limits.RequestsPerAddress);
            app.Use(async (context, next) =>
            {
                IPAddress? address = context.Connection.RemoteIpAddress;
                if (!inFlight.TryEnter(address))
                {
                    context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                    return;
                }
                try
                {
                    await next(context).ConfigureAwait(false);
                }
                finally
                {
                    inFlight.Leave(address);
                }
            });
        }
        return app;
    }

    /// <summary>Starts <paramref name="app"/> and returns its port; a port it cannot have is named (<paramref name="what"/> and where).</summary>
    public static int Start(WebApplication app, string what, IPAddress address, int port)
    {
        try
        {
            app.Start();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            ((IDisposable)app).Dispose();
            throw new IOException(what + " cannot listen on " + address + ":" + port.ToString(CultureInfo.InvariantCulture) + " (" + e.Message + ")", e);
        }
        return BoundPort.Of(app.Services);
    }
}
