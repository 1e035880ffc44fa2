using System;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using Realtime.Tests.Support;
using Xunit;

namespace Realtime.Tests;

/// <summary>
/// The WebSocket listener speaks HTTP/1.1 alone, over TLS too: its guard counts one request at a time a socket, which
/// HTTP/2's streams would multiplex past.
/// </summary>
public sealed class ListenerProtocolTests : PeerTest
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// HTTP/1.1 is answered (400: no upgrade was asked for); HTTP/2 is not: with prior knowledge in clear the server
    /// answers that HTTP/1.1 is required, and with only "h2" offered the TLS handshake fails for want of a protocol.
    /// </summary>
    [Theory]
    [InlineData(TransportKind.WebSocket)]
    [InlineData(TransportKind.WebSocketSecure)]
    public async Task OnlyHttp11IsSpoken(TransportKind kind)
    {
        using var loop = new Loopback(kind);
        using var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = TestCertificate.Validate;
        using var http = new HttpClient(handler);
        var url = new Uri((kind == TransportKind.WebSocketSecure ? "https" : "http") + "://127.0.0.1:" + loop.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/");

        using HttpResponseMessage answer = await http.SendAsync(Request(url, HttpVersion.Version11)).WaitAsync(Bound);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(HttpVersion.Version11, answer.Version);

        await Assert.ThrowsAsync<HttpRequestException>(() => http.SendAsync(Request(url, HttpVersion.Version20)).WaitAsync(Bound));
    }

    private static HttpRequestMessage Request(Uri url, Version version) =>
        new(HttpMethod.Get, url) { Version = version, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
}
