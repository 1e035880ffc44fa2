using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Realtime.Transport;

namespace Realtime.Kestrel;

/// <summary>
/// Kestrel's sockets for the WebSocket listener. Until a connection is a WebSocket it is read on the runtime's socket
/// engine, as Kestrel's own transport reads it (its HTTP request and TLS handshake then cost the owner nothing); once
/// <see cref="HandOver"/> named it, the owner's <see cref="Poll"/> reads it without waiting, as LiteNetLib's socket is
/// read, and what it reads runs Kestrel and the link in place: a message wakes no thread on its way in, and a server
/// waiting on traffic waits on these sockets too. Writes go out on the writer's own thread; only what the socket has
/// no room for waits on the engine. Every pipe runs its continuations inline, so nothing crosses the thread pool
/// between the socket and the link. The engine still watches a socket it read once and wakes for what comes, but
/// finds nothing to do.
/// </summary>
internal sealed class PolledSockets : IConnectionListenerFactory
{
    private readonly ConcurrentDictionary<string, PolledConnection> _open = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<PolledConnection> _handedOver = new();
    private readonly List<PolledConnection> _polled = [];
    private readonly Dictionary<Socket, PolledConnection> _bySocket = [];
    private readonly List<Socket> _readable = [];
    private long _lastId;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        Socket listening = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
        try
        {
            listening.Listen(512);
        }
        catch
        {
            listening.Dispose();
            throw;
        }

        return new ValueTask<IConnectionListener>(new Listener(this, listening));
    }

    /// <summary>From the connection's own request, once it is a WebSocket: the owner reads it from now on.</summary>
    public void HandOver(string connectionId)
    {
        if (_open.TryGetValue(connectionId, out PolledConnection? connection))
        {
            connection.HandOver();
        }
    }

    /// <summary>The owner's thread: reads what the handed-over sockets hold, as far as their readers take it.</summary>
    public void Poll()
    {
        while (_handedOver.TryDequeue(out PolledConnection? connection))
        {
            _polled.Add(connection);
            _bySocket[connection.Socket] = connection;
        }

        if (_polled.Count == 0)
        {
            return;
        }

        // One look at every socket that waits for bytes, rather than a read of each that mostly finds nothing; one that
        // Kestrel let go of, or whose reader has room again, is read whatever the look says.
        _readable.Clear();
        for (int i = _polled.Count - 1; i >= 0; i--)
        {
            PolledConnection connection = _polled[i];
            if (connection.MustRead)
            {
                ReadOrDrop(connection);
            }
            else if (connection.WaitsForBytes)
            {
                _readable.Add(connection.Socket);
            }
        }

        if (_readable.Count == 0)
        {
            return;
        }

        SelectReadable();
        foreach (Socket socket in _readable)
        {
            if (_bySocket.TryGetValue(socket, out PolledConnection? connection))
            {
                ReadOrDrop(connection);
            }
        }
    }

    private void ReadOrDrop(PolledConnection connection)
    {
        bool open;
        try
        {
            open = connection.Read();
        }
        catch (Exception e)
        {
            // What the read ran (Kestrel, the link) failed for this connection alone: it ends, the others are read on.
            connection.EndInput(e);
            open = false;
        }

        if (!open)
        {
            Drop(connection);
        }
    }

    private void Drop(PolledConnection connection)
    {
        _bySocket.Remove(connection.Socket);
        _polled.Remove(connection);
    }

    /// <summary>A socket found closed under a wait (disposed by another thread): its connection ends and is read no more.</summary>
    public void Closed(Socket socket)
    {
        if (_bySocket.TryGetValue(socket, out PolledConnection? connection))
        {
            connection.EndInput(null);
            Drop(connection);
        }
    }

    /// <summary>The sockets whose bytes the next <see cref="Poll"/> would read, for a wait on traffic.</summary>
    public void CollectSockets(List<Socket> sockets)
    {
        foreach (PolledConnection connection in _polled)
        {
            if (connection.WaitsForBytes)
            {
                sockets.Add(connection.Socket);
            }
        }
    }

    /// <summary>Whether a connection is to be read without a wait on its socket (<see cref="PolledConnection.MustRead"/>).</summary>
    public bool HasResumed
    {
        get
        {
            foreach (PolledConnection connection in _polled)
            {
                if (connection.MustRead)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// The owner stops reading: every connection it read goes back to the engine, so that close handshakes and
    /// Kestrel's shutdown end without it.
    /// </summary>
    public void Release()
    {
        Poll();
        foreach (PolledConnection connection in _polled)
        {
            connection.GiveBack();
        }

        _polled.Clear();
        _bySocket.Clear();
    }

    private void SelectReadable()
    {
        try
        {
            Socket.Select(_readable, null, null, 0);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // Kestrel closed one of them between the list and the look: each is read on its own, and the gone one ends.
        }
    }

    private sealed class Listener(PolledSockets owner, Socket listening) : IConnectionListener
    {
        private const int AcceptRetryMilliseconds = 10;

        public EndPoint EndPoint { get; } = listening.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                Socket accepted;
                try
                {
                    accepted = await listening.AcceptAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException
                    or SocketException { SocketErrorCode: SocketError.OperationAborted })
                {
                    // Unbound.
                    return null;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
                {
                    // Reset while it waited in the backlog: the next one may do.
                    continue;
                }
                catch (SocketException)
                {
                    // No descriptor left for it, say: the backlog keeps the others while some are given back.
                    if (!await Pause(cancellationToken).ConfigureAwait(false))
                    {
                        return null;
                    }

                    continue;
                }

                string id = "ws-" + Interlocked.Increment(ref owner._lastId).ToString(CultureInfo.InvariantCulture);
                PolledConnection connection;
                try
                {
                    connection = new PolledConnection(owner, accepted, id);
                }
                catch (SocketException)
                {
                    // Reset between its accept and its addresses: gone, and the listener goes on.
                    accepted.Dispose();
                    continue;
                }

                owner._open[id] = connection;
                connection.Start();
                return connection;
            }
        }

        /// <summary>False when the listener is given up meanwhile.</summary>
        private static async ValueTask<bool> Pause(CancellationToken cancellationToken)
        {
            try
            {
                await Task.Delay(AcceptRetryMilliseconds, cancellationToken).ConfigureAwait(false);
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            listening.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync() => UnbindAsync();
    }

    private sealed class PolledConnection : ConnectionContext
    {
        private const int MinimumReadSize = 2048;

        // As Kestrel's own transport: its writer pauses at 1 MB the reader has not taken.
        private static readonly PipeOptions Options = new(
            pauseWriterThreshold: 1024 * 1024,
            resumeWriterThreshold: 512 * 1024,
            readerScheduler: PipeScheduler.Inline,
            writerScheduler: PipeScheduler.Inline,
            useSynchronizationContext: false);

        private readonly PolledSockets _owner;
        private readonly Pipe _input = new(Options);
        private readonly Pipe _output = new(Options);
        private readonly CancellationTokenSource _closed = new();
        private Task _receiving = Task.CompletedTask;
        private Task _sending = Task.CompletedTask;
        private ValueTask<FlushResult> _flushing;
        private volatile bool _handOver;
        private volatile bool _disposed;
        private bool _inputEnded;
        private bool _paused;
        private int _closedSignalled;

        public PolledConnection(PolledSockets owner, Socket socket, string id)
        {
            _owner = owner;
            Socket = socket;
            socket.NoDelay = true;
            // Never blocks: a read or a write the socket cannot take now says so and returns.
            socket.Blocking = false;
            ConnectionId = id;
            LocalEndPoint = socket.LocalEndPoint;
            RemoteEndPoint = socket.RemoteEndPoint;
            Transport = new DuplexPipe(_input.Reader, _output.Writer);
            ConnectionClosed = _closed.Token;
        }

        public Socket Socket { get; }

        public override string ConnectionId { get; set; }

        public override IFeatureCollection Features { get; } = new FeatureCollection();

        public override IDictionary<object, object?> Items { get; set; } = new Dictionary<object, object?>();

        public override IDuplexPipe Transport { get; set; }

        /// <summary>Whether its reader has room: a socket whose reader is full is not read, nor waited on.</summary>
        public bool WaitsForBytes => !_inputEnded && _flushing.IsCompleted;

        /// <summary>
        /// Read whatever a look at its socket says: Kestrel let go of it (the read ends it), or its reader was full and
        /// has room again, so the socket may hold bytes nobody waited on.
        /// </summary>
        public bool MustRead => (_disposed && !_inputEnded) || (_paused && _flushing.IsCompleted);

        public void Start()
        {
            _receiving = ReceiveOnEngineAsync();
            _sending = SendAsync();
        }

        public void HandOver() => _handOver = true;

        public override void Abort(ConnectionAbortedException abortReason)
        {
            Shutdown(SocketShutdown.Both);
            _output.Reader.CancelPendingRead();
        }

        public override async ValueTask DisposeAsync()
        {
            _owner._open.TryRemove(ConnectionId, out _);
            // A FIN rather than the reset a socket closed under a waiting receive sends; that receive ends with it.
            Shutdown(SocketShutdown.Both);
            _output.Reader.CancelPendingRead();
            await _sending.ConfigureAwait(false);
            if (!_handOver)
            {
                await _receiving.ConfigureAwait(false);
            }

            _disposed = true;
            Socket.Dispose();
            SignalClosed();
        }

        private void Shutdown(SocketShutdown how)
        {
            try
            {
                Socket.Shutdown(how);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already gone.
            }
        }

        /// <summary>The owner's read: false once the connection is done with.</summary>
        public bool Read()
        {
            if (_inputEnded)
            {
                return false;
            }

            if (!_flushing.IsCompleted)
            {
                _paused = true;
                return true;
            }

            _paused = false;
            if (_disposed)
            {
                EndInput(null);
                return false;
            }

            try
            {
                while (!TakeFlushed())
                {
                    Memory<byte> room = _input.Writer.GetMemory(MinimumReadSize);
                    int read = Socket.Receive(room.Span, SocketFlags.None, out SocketError error);
                    if (error == SocketError.WouldBlock)
                    {
                        return true;
                    }

                    if (error != SocketError.Success || read == 0)
                    {
                        EndInput(error == SocketError.Success ? null : new SocketException((int)error));
                        return false;
                    }

                    _input.Writer.Advance(read);
                    _flushing = _input.Writer.FlushAsync();
                    if (!_flushing.IsCompleted || read < room.Length)
                    {
                        // The reader is full, or the socket is drained for now.
                        return !TakeFlushed();
                    }
                }

                return false;
            }
            catch (ObjectDisposedException)
            {
                EndInput(null);
                return false;
            }
        }

        /// <summary>Back to the engine for good: the owner no longer reads it.</summary>
        public void GiveBack()
        {
            if (!_inputEnded)
            {
                _receiving = ContinueOnEngineAsync();
            }
        }

        /// <summary>True when the reader is done with the input, which then ends.</summary>
        private bool TakeFlushed()
        {
            if (!_flushing.IsCompleted)
            {
                return false;
            }

            FlushResult flushed = _flushing.Result;
            _flushing = default;
            if (flushed.IsCompleted || flushed.IsCanceled)
            {
                EndInput(null);
                return true;
            }

            return false;
        }

        private async Task ReceiveOnEngineAsync()
        {
            Exception? error = null;
            try
            {
                while (!_handOver)
                {
                    Memory<byte> room = _input.Writer.GetMemory(MinimumReadSize);
                    int read = await Socket.ReceiveAsync(room, SocketFlags.None).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    _input.Writer.Advance(read);
                    FlushResult flushed = await _input.Writer.FlushAsync().ConfigureAwait(false);
                    if (flushed.IsCompleted || flushed.IsCanceled)
                    {
                        break;
                    }
                }

                if (_handOver)
                {
                    // The request that made it a WebSocket ran in that flush: the owner reads from here on.
                    _owner._handedOver.Enqueue(this);
                    return;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                error = _disposed ? null : e;
            }

            EndInput(error);
        }

        private async Task ContinueOnEngineAsync()
        {
            _handOver = false;
            if (!_flushing.IsCompleted)
            {
                await _flushing.ConfigureAwait(false);
            }

            _flushing = default;
            await ReceiveOnEngineAsync().ConfigureAwait(false);
        }

        public void EndInput(Exception? error)
        {
            if (_inputEnded)
            {
                return;
            }

            _inputEnded = true;
            _input.Writer.Complete(error == null ? null : new ConnectionResetException(error.Message, error));
            SignalClosed();
        }

        private void SignalClosed()
        {
            if (Interlocked.Exchange(ref _closedSignalled, 1) == 0)
            {
                // Off this thread: what Kestrel hangs on the token must not run inside a read.
                ThreadPool.UnsafeQueueUserWorkItem(static closed => closed.Cancel(), _closed, preferLocal: false);
            }
        }

        private async Task SendAsync()
        {
            PipeReader reader = _output.Reader;
            Exception? error = null;
            try
            {
                while (true)
                {
                    ReadResult result = await reader.ReadAsync().ConfigureAwait(false);
                    if (result.IsCanceled || _disposed)
                    {
                        break;
                    }

                    foreach (ReadOnlyMemory<byte> segment in result.Buffer)
                    {
                        await SocketWrites.WriteAsync(Socket, segment, CancellationToken.None).ConfigureAwait(false);
                    }

                    reader.AdvanceTo(result.Buffer.End);
                    if (result.IsCompleted)
                    {
                        break;
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                error = _disposed ? null : e;
            }

            await reader.CompleteAsync(error).ConfigureAwait(false);
            Shutdown(SocketShutdown.Send);
        }
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }
}
