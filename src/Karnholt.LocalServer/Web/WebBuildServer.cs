using System;
using System.Globalization;
using System.IO;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Realtime.Kestrel;

namespace Karnholt.LocalServer;

/// <summary>
/// Serves the published browser build on the server's listen address (127.0.0.1 by default) from its own origin, as a hosting page would be, with its
/// "host.json": where the settings host and the game server's WebSocket are and the identity to pin. Files come only
/// from the build's folder; a brotli copy is sent where the browser takes one.
/// </summary>
internal sealed class WebBuildServer : IDisposable
{
    public const string HostConfigRoute = "/host.json";

    private readonly WebApplication _app;
    private readonly string _address;
    private string _hostConfig = "{}";

    public WebBuildServer(string folder, IPAddress address, int port, ListenerLimits limits)
    {
        _address = address.ToString();
        if (!File.Exists(Path.Combine(folder, "index.html")))
        {
            throw new DirectoryNotFoundException("no browser build in " + folder + " (index.html is missing); publish it first");
        }
        _app = LocalWebHost.Build(LocalWebHost.Builder(address, port, limits), limits);
        var files = new PhysicalFileProvider(Path.GetFullPath(folder));
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".wasm"] = "application/wasm";
        types.Mappings[".dat"] = "application/octet-stream";
        types.Mappings[".blat"] = "application/octet-stream";
        types.Mappings[".br"] = "application/octet-stream"; // the type of what it holds is set as it is sent
        _app.Use((context, next) => PreferBrotli(context, next, files, types));
        _app.MapGet(HostConfigRoute, () => Results.Text(_hostConfig, "application/json"));
        _app.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files });
        _app.UseStaticFiles(new StaticFileOptions { FileProvider = files, ContentTypeProvider = types, ServeUnknownFileTypes = false });
        Port = LocalWebHost.Start(_app, "the browser build's web server", address, port);
    }

    public int Port { get; }

    /// <summary>"http://address:port/": what a user opens.</summary>
    public string Url => Origin + "/";

    /// <summary>The page's origin, which the settings host must allow.</summary>
    public string Origin => "http://" + _address + ":" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Says where the page's client goes; set once the servers it names listen.</summary>
    public void SetHostConfig(string settingsHost, IPAddress gameServer, int webSocketPort, byte[] serverIdentity)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("settingsHost", settingsHost);
            json.WriteString("webSocket", gameServer + ":" + webSocketPort.ToString(CultureInfo.InvariantCulture));
            json.WriteString("serverIdentity", Convert.ToBase64String(serverIdentity));
            json.WriteEndObject();
        }
        _hostConfig = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public void Dispose() => ((IDisposable)_app).Dispose();

    /// <summary>The publish writes a ".br" beside each file; it is a fifth of the size of the framework's files.</summary>
    private static System.Threading.Tasks.Task PreferBrotli(HttpContext context, RequestDelegate next, PhysicalFileProvider files, FileExtensionContentTypeProvider types)
    {
        string path = context.Request.Path.Value ?? string.Empty;
        if (path.Length > 1 && context.Request.Headers.AcceptEncoding.ToString().Contains("br", StringComparison.Ordinal)
            && types.TryGetContentType(path, out string? type) && files.GetFileInfo(path + ".br") is { Exists: true })
        {
            context.Request.Path = path + ".br";
            context.Response.Headers.ContentEncoding = "br";
            context.Response.Headers.Vary = "Accept-Encoding";
            context.Response.OnStarting(() =>
            {
                context.Response.ContentType = type;
                return System.Threading.Tasks.Task.CompletedTask;
            });
        }
        return next(context);
    }
}
