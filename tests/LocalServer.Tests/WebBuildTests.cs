/*
 * Builds a throwaway web build on disk, restarts the server on it and checks the answers over real
 * HTTP. The constructor lays out the folder and sets the options before restarting, so each test
 * starts with a server already serving that build. The tests send through one helper, which leaves
 * bodies and headers as they came, and compare them with what was written to disk or with the
 * server's own properties. Disposal removes the folder.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// The browser build served from its own origin: its files only, brotli where the browser takes it, the page's
/// host.json; and the settings host answers pages of that origin (and of the origins it is told) and no other.
/// </summary>
public sealed class WebBuildTests : ServerTest
{
    /// <summary>
    /// The two arrays differ, so the bytes of an answer tell which file was sent. Nothing
    /// decompresses the second; it is only compared.
    /// </summary>
    private static readonly byte[] Wasm = [0, 97, 115, 109, 1, 0, 0, 0];
    private static readonly byte[] WasmBrotli = [11, 3, 128, 0, 97, 115, 109, 1, 0, 0, 0, 3];

    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case a folder of its
    /// own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "karnholt-web-build-" + Guid.NewGuid().ToString("N"));

    public WebBuildTests()
    {
        string build = Path.Combine(_root, "wwwroot");
        Directory.CreateDirectory(Path.Combine(build, "_framework"));
        File.WriteAllText(Path.Combine(build, "index.html"), "<html>the page</html>");
        File.WriteAllBytes(Path.Combine(build, "_framework", "dotnet.native.wasm"), Wasm);
        File.WriteAllBytes(Path.Combine(build, "_framework", "dotnet.native.wasm.br"), WasmBrotli);
        // Lies one level above the served folder, as a real file for the escaping paths to aim at.
        File.WriteAllText(Path.Combine(_root, "secret.json"), "not the build's");
        Options.WebBuildFolder = build;
        Options.AllowedOrigins = ["https://game.example.org"];
        Restart();
    }

    public override void Dispose()
    {
        base.Dispose();
        // The folder is not empty, so the delete must be recursive or it would throw.
        Directory.Delete(_root, true);
    }

    [Fact]
    public void ThePageAndItsHostFileAreServedFromTheBuildsOrigin()
    {
        using HttpResponseMessage page = Send(HttpMethod.Get, Server.WebBuildUrl!);
        Assert.Equal("<html>the page</html>", Text(page));

        using HttpResponseMessage host = Send(HttpMethod.Get, Server.WebBuildUrl + "host.json");
        using JsonDocument config = JsonDocument.Parse(Text(host));
        // The constructor writes no host.json, so these values come from the server and must match
        // its current addresses.
        Assert.Equal(Server.SettingsHost, config.RootElement.GetProperty("settingsHost").GetString());
        Assert.Equal("127.0.0.1:" + Server.GameWebSocketPort, config.RootElement.GetProperty("webSocket").GetString());
        Assert.Equal(Server.ServerIdentity, Convert.FromBase64String(config.RootElement.GetProperty("serverIdentity").GetString()!));
    }

    [Theory]
    [InlineData("br", true)]
    [InlineData("gzip", false)]
    public void TheBrotliCopyIsSentOnlyToABrowserThatTakesIt(string accepted, bool brotli)
    {
        using HttpResponseMessage answer = Send(HttpMethod.Get, Server.WebBuildUrl + "_framework/dotnet.native.wasm", accepted);

        // The type is that of the plain file in both cases, even when the .br copy is the body.
        Assert.Equal("application/wasm", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal(brotli, answer.Content.Headers.ContentEncoding.Contains("br"));
        Assert.Equal(brotli ? WasmBrotli : Wasm, Bytes(answer));
    }

    /// <summary>
    /// The first two paths spell the way up to secret.json with escaped dots or an escaped slash;
    /// the third names a file absent from inside the build.
    /// </summary>
    [Theory]
    [InlineData("%2e%2e/secret.json")]
    [InlineData("..%2Fsecret.json")]
    [InlineData("_framework/missing.wasm")]
    public void NothingOutsideTheBuildIsServed(string path)
    {
        using HttpResponseMessage answer = Send(HttpMethod.Get, Server.WebBuildUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    /// <summary>The page's origin in both spellings of the loopback, a named origin, and origins that are not.</summary>
    public static TheoryData<string, bool> Origins() => new()
    {
        { "build", true },
        { "build as localhost", true },
        { "https://game.example.org", true },
        { "http://game.example.org", false },
        { "http://127.0.0.1:1", false },
    };

    [Theory]
    [MemberData(nameof(Origins))]
    public void TheSettingsHostAnswersPagesOfTheAllowedOriginsOnly(string origin, bool allowed)
    {
        origin = origin switch
        {
            "build" => Server.WebBuildUrl!.TrimEnd('/'),
            "build as localhost" => Server.WebBuildUrl!.TrimEnd('/').Replace("127.0.0.1", "localhost", StringComparison.Ordinal),
            _ => origin,
        };
        string settings = Server.SettingsUrl("android", ClientConfig.GameVersion);

        using HttpResponseMessage answer = Send(HttpMethod.Get, settings, origin: origin);
        using HttpResponseMessage preflight = Send(HttpMethod.Options, settings, origin: origin, preflight: true);

        // A missing header gives null, the expected value for a refused origin; a repeated one
        // makes Single throw.
        string? allowedOrigin = answer.Headers.TryGetValues("Access-Control-Allow-Origin", out var values) ? values.Single() : null;
        Assert.Equal(allowed ? origin : null, allowedOrigin);
        Assert.Equal(allowed, preflight.Headers.Contains("Access-Control-Allow-Methods"));
    }

    [Fact]
    public void AFolderWithoutABuildIsRefusedAtStart()
    {
        // This folder exists but holds only secret.json and wwwroot, so it is refused for its
        // contents, not for being absent.
        Options.WebBuildFolder = _root;

        Assert.Throws<DirectoryNotFoundException>(() => Restart());

        // The option still names the refused folder; unless cleared, the next restart would throw
        // too.
        Options.WebBuildFolder = null;
        Restart();
    }

    private static byte[] Bytes(HttpResponseMessage answer)
    {
        using var copy = new MemoryStream();
        answer.Content.ReadAsStream().CopyTo(copy);
        return copy.ToArray();
    }

    private static string Text(HttpResponseMessage answer) => System.Text.Encoding.UTF8.GetString(Bytes(answer));

    private static HttpResponseMessage Send(HttpMethod method, string url, string? encoding = null, string? origin = null, bool preflight = false)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // With decompression on, the handler would add its own Accept-Encoding, decode the body
        // and drop Content-Encoding, hiding what the brotli test checks.
        using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
        var request = new HttpRequestMessage(method, url);
        if (encoding != null)
        {
            request.Headers.TryAddWithoutValidation("Accept-Encoding", encoding);
        }
        if (origin != null)
        {
            request.Headers.TryAddWithoutValidation("Origin", origin);
        }
        if (preflight)
        {
            request.Headers.TryAddWithoutValidation("Access-Control-Request-Method", "GET");
        }
        // This overload buffers the whole body before returning, so the answer stays readable
        // after the client and the timeout are disposed.
        return http.Send(request, timeout.Token);
    }
}
