using System;
using System.Globalization;
using System.IO;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Realtime;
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
        if (limits.RequestsPerAddress > 0)
        {
            // Made by the container, so that the host's disposal ends the limiter and its timer with it.
            int cap = limits.RequestsPerAddress;
            builder.Services.AddSingleton(_ => InFlightPerAddress(cap));
            builder.Services.AddRateLimiter(static options => options.RejectionStatusCode = StatusCodes.Status503ServiceUnavailable);
            builder.Services.AddOptions<RateLimiterOptions>().Configure<PartitionedRateLimiter<HttpContext>>(static (options, limiter) => options.GlobalLimiter = limiter);
        }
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
            app.UseRateLimiter();
        }
        return app;
    }

    /// <summary>
    /// Requests in flight by source address (an IPv6 one by its /64, as every limit counts addresses), none waiting
    /// for a place; a request of no known address is not counted.
    /// </summary>
    private static PartitionedRateLimiter<HttpContext> InFlightPerAddress(int cap)
    {
        var options = new ConcurrencyLimiterOptions { PermitLimit = cap, QueueLimit = 0 };
        Func<IPAddress, ConcurrencyLimiterOptions> each = _ => options;
        return PartitionedRateLimiter.Create<HttpContext, IPAddress>(context => context.Connection.RemoteIpAddress is { } address
            ? RateLimitPartition.GetConcurrencyLimiter(AddressRateLimiter.SourceOf(address), each)
            : RateLimitPartition.GetNoLimiter(IPAddress.None));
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
