using System;
using System.IO;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Threading;
using System.Threading.Tasks;
using System.Threading.Tasks.Sources;

namespace Realtime.Transport;

/// <summary>
/// A client's socket as the stream beneath its WebSocket, read by the owner: a read the socket can answer at once is
/// answered at once; any other waits, on no thread, for the owner's next <see cref="Pump"/>, which completes it inside
/// the owner's own call, so the HTTP answer, TLS, the WebSocket and the link's loop above it run there too and a
/// message wakes no thread on its way in. Writes go out on the writer's thread; only what the socket has no room for
/// waits on the runtime's socket engine.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal sealed class OwnerReadStream : Stream, IValueTaskSource<int>
{
    private readonly Socket _socket;
    private readonly object _gate = new();
    private ManualResetValueTaskSourceCore<int> _read;
    private Memory<byte> _buffer;
    private CancellationTokenRegistration _cancel;
    private bool _waiting;
    private bool _disposed;
    private bool _onEngine;

    public OwnerReadStream(Socket socket)
    {
        _socket = socket;
        // Never blocks: a read or a write the socket cannot take now says so and returns.
        socket.Blocking = false;
    }

    public override bool CanRead => true;

    public override bool CanWrite => true;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_onEngine)
        {
            return _socket.ReceiveAsync(buffer, SocketFlags.None, cancellationToken);
        }

        lock (_gate)
        {
            if (_waiting)
            {
                return ValueTask.FromException<int>(new InvalidOperationException("a read is already waiting"));
            }

            if (TryRead(buffer.Span, out int read, out Exception? error))
            {
                return error == null ? new ValueTask<int>(read) : ValueTask.FromException<int>(error);
            }

            if (cancellationToken.IsCancellationRequested)
            {
                return ValueTask.FromCanceled<int>(cancellationToken);
            }

            _buffer = buffer;
            _waiting = true;
            _read.Reset();
            if (cancellationToken.CanBeCanceled)
            {
                _cancel = cancellationToken.UnsafeRegister(static (state, token) => ((OwnerReadStream)state!).Complete(0, new OperationCanceledException(token)), this);
            }

            return new ValueTask<int>(this, _read.Version);
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>The owner's call: a waiting read the socket can now answer is completed here.</summary>
    public void Pump()
    {
        int read;
        Exception? error;
        lock (_gate)
        {
            if (!_waiting || !TryRead(_buffer.Span, out read, out error))
            {
                return;
            }
        }

        Complete(read, error);
    }

    /// <summary>The owner no longer pumps: the waiting read and every one after it are read on the engine.</summary>
    public void GiveBack()
    {
        Memory<byte> buffer;
        lock (_gate)
        {
            if (_onEngine)
            {
                return;
            }

            _onEngine = true;
            if (!_waiting)
            {
                return;
            }

            buffer = _buffer;
        }

        _ = ReadOnEngineAsync(buffer);
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        SocketWrites.WriteAsync(_socket, buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    int IValueTaskSource<int>.GetResult(short token) => _read.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource<int>.GetStatus(short token) => _read.GetStatus(token);

    void IValueTaskSource<int>.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _read.OnCompleted(continuation, state, token, flags);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (_gate)
            {
                _disposed = true;
            }

            _socket.Dispose();
            Complete(0, new ObjectDisposedException(nameof(OwnerReadStream)));
        }

        base.Dispose(disposing);
    }

    /// <summary>Ends the waiting read, if one still waits; outside the lock, as what runs on may read again.</summary>
    private void Complete(int read, Exception? error)
    {
        CancellationTokenRegistration cancel;
        lock (_gate)
        {
            if (!_waiting)
            {
                return;
            }

            _waiting = false;
            _buffer = default;
            cancel = _cancel;
            _cancel = default;
        }

        // Never waits, even when the cancellation itself runs this.
        cancel.Unregister();
        if (error != null)
        {
            _read.SetException(error);
        }
        else
        {
            _read.SetResult(read);
        }
    }

    /// <summary>True when the socket answered: bytes, its end (0), or an error.</summary>
    private bool TryRead(Span<byte> buffer, out int read, out Exception? error)
    {
        error = null;
        read = 0;
        if (_disposed)
        {
            error = new ObjectDisposedException(nameof(OwnerReadStream));
            return true;
        }

        read = _socket.Receive(buffer, SocketFlags.None, out SocketError socketError);
        if (socketError == SocketError.WouldBlock)
        {
            return false;
        }

        if (socketError != SocketError.Success)
        {
            read = 0;
            error = new IOException("the connection broke", new SocketException((int)socketError));
        }

        return true;
    }

    private async Task ReadOnEngineAsync(Memory<byte> buffer)
    {
        try
        {
            Complete(await _socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false), null);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Complete(0, new IOException("the connection broke", e));
        }
    }
}
