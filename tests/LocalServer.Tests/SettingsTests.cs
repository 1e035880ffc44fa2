using System;
using System.Net.Http;
using System.Net.Sockets;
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
        Assert.Equal(("127.0.0.1", Server.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture)), (server.domain, server.port));
        Assert.False(string.IsNullOrEmpty(server.region_id));
        Assert.False(string.IsNullOrEmpty(server.lastip));
    }

    [Fact]
    public void TheControlRaisesTheVersionFloorAndAnnouncesMaintenanceInServerTime()
    {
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
        Options.WebLimits = new ListenerLimits(3, 0, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
        Restart();
        int port = new Uri(Server.SettingsHost).Port;
        TimeSpan bound = TimeSpan.FromSeconds(20);

        // Two say nothing and the third, at the limit, is still answered; a fourth closes the oldest of them, which
        // holds its place for nothing, long before the time-outs end the three; the fourth holds its place.
        using TcpClient silent = await RawTcp.OpenAsync(port, []);
        using TcpClient silentToo = await RawTcp.OpenAsync(port, []);
        using TcpClient third = await RawTcp.OpenAsync(port, Encoding.ASCII.GetBytes("GET " + SettingsPath + " HTTP/1.1\r\nHost: x\r\n\r\n"));
        Assert.InRange(await third.GetStream().ReadAsync(new byte[4096]).AsTask().WaitAsync(bound), 1, int.MaxValue);
        Task[] held = [RawTcp.ClosedAsync(silent), RawTcp.ClosedAsync(silentToo), RawTcp.ClosedAsync(third)];
        using TcpClient over = await RawTcp.OpenAsync(port, []);
        Task overClosed = RawTcp.ClosedAsync(over);
        // What else had closed as the oldest did, taken at that moment.
        // Time-outs of 5 s leave a loaded machine's late continuation room to see the others still open.
        Task<(bool, bool, bool)> othersClosed = held[0].ContinueWith(
            _ => (held[1].IsCompleted, held[2].IsCompleted, overClosed.IsCompleted), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Assert.Equal((false, false, false), await othersClosed.WaitAsync(bound));
        held = [.. held, overClosed];

        // The header and keep-alive time-outs end the others; then the client is served again.
        await Task.WhenAll(held).WaitAsync(bound);
        Assert.Equal(ClientConfig.GameVersion, Settings().protocol_version);
    }

    [Fact]
    public void TheAvatarToolKnowsNoSocialUser()
    {
        string answer = LoginTests.Get(Server.SettingsHost + "/tools/vk/avatar/12345");
        Assert.Equal("""{"response":[]}""", answer);
    }

    private static string SettingsPath => "/settings/client/android/" + ClientConfig.GameVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private ServerRemoteConfigurationModel Settings() =>
        ServerRemoteConfigurationModel.Parse(LoginTests.Get(Server.SettingsUrl("android", ClientConfig.GameVersion)));
}
