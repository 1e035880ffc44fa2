/*
 * Tests what the server gives over HTTP: the settings a client reads, the tables and tools beside
 * them, and the web listener's limits on sockets. The server, its clock and its options come from
 * the base class; a test changes the options first and then calls Restart() to run under them.
 * Settings() fetches the document over HTTP and parses it with the client's own model, so the
 * tests see the values as a client would.
 */
using System;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Karnholt.Fixtures;
using Karnholt.LocalServer.Tests.Support;
using Realtime.Kestrel;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class SettingsTests : ServerTest
{
    [Fact]
    public void TheSettingsParseIntoTheClientsModelAndListThisGameServer()
    {
        ServerRemoteConfigurationModel settings = Settings();

        Assert.Equal((1, ClientConfig.GameVersion, false), (settings.status, settings.protocol_version, settings.server_update_flag));
        ServerRemoteConfigurationModelServerItem server = Assert.Single(settings.servers!);
        // The model holds the port as text, so the number is formatted with the invariant culture
        // before it is compared.
        Assert.Equal(("127.0.0.1", Server.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture)), (server.domain, server.port));
        Assert.False(string.IsNullOrEmpty(server.region_id));
        Assert.False(string.IsNullOrEmpty(server.lastip));
    }

    [Fact]
    public void TheControlRaisesTheVersionFloorAndAnnouncesMaintenanceInServerTime()
    {
        // Server time is given in seconds: 42,000 ms on the clock reads as 42.0. The start of the
        // maintenance is a point on that same scale, here 50.0, so the difference is the 8 seconds
        // announced.
        Clock.ElapsedMilliseconds = 42_000;
        Server.Control.RaiseVersionFloor(1700);
        Server.Control.AnnounceMaintenance(startsInSeconds: 8);

        ServerRemoteConfigurationModel settings = Settings();
        Assert.Equal(1700, settings.protocol_version);
        Assert.True(settings.server_update_flag);
        Assert.Equal((42.0, 8.0), (settings.server_time, settings.server_update_time_start - settings.server_time));

        Server.Control.EndMaintenance();
        Assert.False(Settings().server_update_flag);
    }

    /// <summary>
    /// %2F is an encoded slash: two of the paths try to climb out of the tables' folder, one names
    /// an unknown table and one a redirect to another host.
    /// </summary>
    [Theory]
    [InlineData("/config/secret")]
    [InlineData("/config/..%2F..%2Fcharacter")]
    [InlineData("/config/language/..%2Fcharacter")]
    [InlineData("/tools/redirect/http%3A%2F%2Fexample.org")]
    public void OnlyKnownTablesAreServed(string path)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var http = new HttpClient();
        using HttpResponseMessage answer = http.Send(new HttpRequestMessage(HttpMethod.Get, Server.SettingsHost + path), timeout.Token);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public async Task TheWebServerHoldsSocketsOnlyUpToItsLimitAndOnlyForItsTimeOuts()
    {
        // Time-outs of 5 s leave a loaded machine's late continuation room to see the others still open.
        Options.WebLimits = new ListenerLimits(3, 0, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
        Restart();
        using (SocketsAtTheLimit full = await OpenAtTheLimitAsync())
        {
            // WaitAsync only bounds the wait: a task that hangs fails the test with a
            // TimeoutException after 20 s.
            Assert.Equal((false, false, false), await full.OthersClosed.WaitAsync(Bound));
        }

        // The same with time-outs of 1 s (Kestrel keeps a socket a heartbeat past its time-out, at least 2 s), which
        // are not waited out above: the header and keep-alive time-outs end the others; then the client is served again.
        Options.WebLimits = new ListenerLimits(3, 0, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        Restart();
        using (SocketsAtTheLimit full = await OpenAtTheLimitAsync())
        {
            await Task.WhenAll(full.Held).WaitAsync(Bound);
        }
        Assert.Equal(ClientConfig.GameVersion, Settings().protocol_version);
    }

    [Fact]
    public void TheAvatarToolKnowsNoSocialUser()
    {
        string answer = LoginTests.Get(Server.SettingsHost + "/tools/vk/avatar/12345");
        Assert.Equal("""{"response":[]}""", answer);
    }

    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The request is raw bytes for a plain socket, so the path, the Host header HTTP/1.1 demands
    /// and the closing blank line are written out by hand.
    /// </summary>
    private Task<SocketsAtTheLimit> OpenAtTheLimitAsync() => SocketsAtTheLimit.OpenAsync(
        new Uri(Server.SettingsHost).Port, Encoding.ASCII.GetBytes("GET " + SettingsPath + " HTTP/1.1\r\nHost: x\r\n\r\n"), static answer => answer.WaitAsync(Bound));

    private static string SettingsPath => "/settings/client/android/" + ClientConfig.GameVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private ServerRemoteConfigurationModel Settings() =>
        ServerRemoteConfigurationModel.Parse(LoginTests.Get(Server.SettingsUrl("android", ClientConfig.GameVersion)));
}
