using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// One HTTP request on the shared <see cref="HttpClient"/>. The transfer runs on the thread pool; its outcome is
/// published on the main thread at a frame boundary, so between two frames <see cref="IsDone"/>, the status, the
/// error and the body never change. Only "http" and "https" addresses are sent; certificates are always checked.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>A larger body fails the request instead of filling the memory.</summary>
    public const int MaxResponseBytes = 64 * 1024 * 1024;

    public const string AbortedError = "Request aborted";
    public const string TimeoutError = "Request timeout";

    private const int ChunkBytes = 16 * 1024;

    private static readonly ConcurrentQueue<WebRequest> Finished = new();
    private static readonly List<WebRequest> InFlight = new();
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);
    private static int _generation;

    private readonly CancellationTokenSource _cancel = new();
    private readonly int _startGeneration;

    // Written by the transfer, read on the main thread only after it queued the request.
    private int _pendingStatus;
    private string? _pendingError;
    private byte[]? _pendingBytes;
    private string? _charset;
    private long _received;
    private long _expected = -1;

    private string? _text;
    private bool _textDecoded;

    private WebRequest(string url, HttpMethod method)
    {
        Url = url ?? string.Empty;
        Method = method.Method;
        _startGeneration = _generation;
    }

    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    public bool IsDone { get; private set; }

    /// <summary>The share of the body received; 1 once done, 0 while the length is unknown.</summary>
    public float Progress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }
            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>The HTTP status of the response; 0 while none arrived or when the transfer failed before one did.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Null on success; otherwise what went wrong: the transfer, a status outside 200-299, a time-out, an abort.</summary>
    public string? Error { get; private set; }

    /// <summary>The response body; null when no body arrived. A status error still carries the body the server sent.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as text in its declared charset (UTF-8 by default), without a byte-order mark; null without a body.</summary>
    public string? Text
    {
        get
        {
            if (!_textDecoded && Bytes != null)
            {
                _text = Decode(Bytes, _charset);
                _textDecoded = true;
            }
            return _text;
        }
    }

    /// <summary>Requests started and not yet done.</summary>
    public static int InFlightCount => InFlight.Count;

    /// <summary>Transfers that ended and wait for the frame boundary to be published.</summary>
    internal static int FinishedCount => Finished.Count;

    /// <summary>Starts a GET; a positive <paramref name="timeoutSeconds"/> gives up after that much real time.</summary>
    public static WebRequest Get(string url, float timeoutSeconds = 0f) => Start(url, HttpMethod.Get, null, timeoutSeconds);

    /// <summary>Starts a POST of <paramref name="form"/> (an empty body when null).</summary>
    public static WebRequest Post(string url, WebForm? form, float timeoutSeconds = 0f) => Start(url, HttpMethod.Post, form, timeoutSeconds);

    /// <summary>Stops the transfer; the request is done at once with <see cref="AbortedError"/> unless it was done already.</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }
        Publish(0, AbortedError, null);
        _cancel.Cancel();
    }

    public void Dispose() => Abort();

    /// <summary>Publishes what the transfers finished since the last frame; runs at the frame boundary.</summary>
    internal static void DeliverFinished()
    {
        while (Finished.TryDequeue(out WebRequest? request))
        {
            if (request._startGeneration == _generation && !request.IsDone)
            {
                request.Publish(request._pendingStatus, request._pendingError, request._pendingBytes);
            }
        }
    }

    /// <summary>Cancels and forgets every request under way; a transfer that ends later is never published.</summary>
    internal static void ResetAll()
    {
        _generation++;
        foreach (WebRequest request in InFlight)
        {
            request._cancel.Cancel();
        }
        InFlight.Clear();
        Finished.Clear();
    }

    private static WebRequest Start(string url, HttpMethod method, WebForm? form, float timeoutSeconds)
    {
        var request = new WebRequest(url, method);
        InFlight.Add(request);
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request._pendingError = "Invalid URL: " + request.Url;
            Finished.Enqueue(request);
            return request;
        }
        HttpContent? content = method == HttpMethod.Post ? form?.CreateContent() ?? new ByteArrayContent([]) : null;
        if (timeoutSeconds > 0f)
        {
            request._cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        }
        HttpClient client = SharedClient.Value;
        CancellationToken token = request._cancel.Token;
        _ = Task.Run(() => request.TransferAsync(client, new HttpRequestMessage(method, uri) { Content = content }, token));
        return request;
    }

    private static HttpClient CreateClient()
    {
        if (OperatingSystem.IsBrowser())
        {
            // The browser's fetch: it decompresses and pools connections itself.
            return new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        }
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2), // so a changed address of a host is picked up
        };
        // Time limits belong to each request (and to its caller), not to the client.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset reads as UTF-8.
            }
        }
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        ReadOnlySpan<byte> body = bytes;
        if (preamble.Length > 0 && body.StartsWith(preamble))
        {
            body = body[preamble.Length..];
        }
        return encoding.GetString(body);
    }

    private void Publish(int status, string? error, byte[]? bytes)
    {
        StatusCode = status;
        Error = error;
        Bytes = bytes;
        IsDone = true;
        InFlight.Remove(this);
    }

    private async Task TransferAsync(HttpClient client, HttpRequestMessage message, CancellationToken token)
    {
        try
        {
            using (message)
            using (HttpResponseMessage response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                _pendingStatus = (int)response.StatusCode;
                _charset = response.Content.Headers.ContentType?.CharSet;
                long? length = response.Content.Headers.ContentLength;
                if (length > MaxResponseBytes)
                {
                    throw new InvalidDataException("Response larger than " + MaxResponseBytes + " bytes");
                }
                Interlocked.Exchange(ref _expected, length ?? -1);
                _pendingBytes = await ReadBodyAsync(response, token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    _pendingError = "HTTP " + _pendingStatus + " " + response.ReasonPhrase;
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            _pendingError = TimeoutError; // an abort publishes itself, so only the time limit arrives here
        }
        catch (Exception e)
        {
            // Whatever the transfer met (refused connection, bad certificate, cut body) ends the request, never the thread.
            _pendingError = e.InnerException is { } inner ? e.Message + " (" + inner.Message + ")" : e.Message;
        }
        finally
        {
            _cancel.CancelAfter(Timeout.Infinite);
            Finished.Enqueue(this);
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[ChunkBytes];
        int read;
        while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes)
            {
                throw new InvalidDataException("Response larger than " + MaxResponseBytes + " bytes");
            }
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref _received, read);
        }
        return buffer.ToArray();
    }
}
