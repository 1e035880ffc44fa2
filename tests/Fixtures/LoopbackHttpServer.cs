using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;

namespace Karnholt.Fixtures;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port for the web request tests. Paths are mapped to fixed answers,
/// to an answer that never comes, or to a handler; unmapped paths answer 404. Every request is recorded.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Action<HttpListenerContext>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly ConcurrentBag<HttpListenerContext> _held = new();

    public LoopbackHttpServer()
    {
        BaseUrl = "http://127.0.0.1:" + FreePort() + "/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; }

    public IReadOnlyCollection<ReceivedRequest> Received => _received;

    /// <summary>An address where nothing listens: connecting is refused.</summary>
    public static string RefusedUrl() => "http://127.0.0.1:" + FreePort() + "/refused";

    /// <summary>A port that was free a moment ago (the system picks it for a listener bound to port 0).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    public void Map(string path, int status, string body, string contentType = "text/plain; charset=utf-8") =>
        Map(path, context => Answer(context, status, Encoding.UTF8.GetBytes(body), contentType));

    /// <summary>Requests to <paramref name="path"/> are read and never answered.</summary>
    public void MapSilent(string path) => Map(path, _held.Add);

    /// <summary>The handler runs on a pool thread and answers itself.</summary>
    public void Map(string path, Action<HttpListenerContext> handler) => _routes["/" + path.TrimStart('/')] = handler;

    public static void Answer(HttpListenerContext context, int status, byte[] body, string contentType = "text/plain; charset=utf-8")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength64 = body.Length;
        context.Response.OutputStream.Write(body);
        context.Response.Close();
    }

    public void Dispose()
    {
        foreach (HttpListenerContext context in _held)
        {
            context.Response.Abort();
        }
        _listener.Close();
    }

    private async Task AcceptAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return; // closed
            }
            _ = Task.Run(() =>
            {
                try
                {
                    Serve(context);
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                    // the client went away, or the server closed under it
                }
            });
        }
    }

    private void Serve(HttpListenerContext context)
    {
        using var body = new MemoryStream();
        context.Request.InputStream.CopyTo(body);
        string path = context.Request.Url!.AbsolutePath;
        _received.Enqueue(new ReceivedRequest(context.Request.HttpMethod, path, context.Request.ContentType, body.ToArray()));
        if (_routes.TryGetValue(path, out Action<HttpListenerContext>? handler))
        {
            handler(context);
        }
        else
        {
            Answer(context, 404, Encoding.UTF8.GetBytes("no such page"));
        }
    }

    public sealed record ReceivedRequest(string Method, string Path, string? ContentType, byte[] Body);
}
