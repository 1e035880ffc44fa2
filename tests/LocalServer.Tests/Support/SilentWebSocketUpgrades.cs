using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>
/// An attacker over WebSocket: upgrades from one loopback address that never send their opening message, each made
/// again as the server closes it (at most every <see cref="ISilentConnections.RenewAfterMilliseconds"/>), up to a bounded number of attempts. Each runs on the thread pool; every one
/// ends at the server's close, its own time-out or the disposal.
/// </summary>
internal sealed class SilentWebSocketUpgrades : ISilentConnections
{
    private static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(30);

    private readonly Task?[] _slots;
    private readonly long[] _triedAt;
    private readonly Realtime.StopwatchClock _clock = new();
    private readonly Uri _server;
    private readonly HttpMessageInvoker _invoker;
    private readonly CancellationTokenSource _stop = new();
    private readonly int _maxAttempts;
    private int _open;

    public SilentWebSocketUpgrades(IPAddress from, int port, int connections, int maxAttempts)
    {
        _server = new Uri("ws://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/");
        _maxAttempts = maxAttempts;
        _slots = new Task?[connections];
        _triedAt = new long[connections];
        Array.Fill(_triedAt, -ISilentConnections.RenewAfterMilliseconds);
        _invoker = From(from);
    }

    public int Open => Volatile.Read(ref _open);

    /// <summary>An HTTP invoker whose sockets come from <paramref name="from"/>.</summary>
    public static HttpMessageInvoker From(IPAddress from) =>
        new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        });

    public int Attempts { get; private set; }

    public void Service()
    {
        long now = _clock.ElapsedMilliseconds;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i] is not { IsCompleted: false } && Attempts < _maxAttempts && !_stop.IsCancellationRequested && now - _triedAt[i] >= ISilentConnections.RenewAfterMilliseconds)
            {
                Attempts++;
                _triedAt[i] = now;
                _slots[i] = HoldAsync();
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _invoker.Dispose();
    }

    private async Task HoldAsync()
    {
        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        attempt.CancelAfter(AttemptTimeout);
        using var socket = new ClientWebSocket();
        try
        {
            await socket.ConnectAsync(_server, _invoker, attempt.Token).ConfigureAwait(false);
            Interlocked.Increment(ref _open);
            try
            {
                // Reads until the server closes it; it never sends a thing.
                byte[] buffer = new byte[256];
                while ((await socket.ReceiveAsync(buffer, attempt.Token).ConfigureAwait(false)).MessageType != WebSocketMessageType.Close)
                {
                }
            }
            finally
            {
                Interlocked.Decrement(ref _open);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException or SocketException)
        {
            // Refused, closed or stopped: the next service makes it again.
        }
    }
}
