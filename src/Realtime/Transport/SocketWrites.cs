/*
 * Sends a whole buffer over a non-blocking socket, directly until a send would block, then by
 * awaited sends for what is left. Nothing here orders two writes: one must finish before the next
 * starts, or their bytes can mix.
 */
using System;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Threading;
using System.Threading.Tasks;

namespace Realtime.Transport;

/// <summary>Writes to a socket that never blocks: on the writer's own thread while it has room, the rest on the engine.</summary>
[UnsupportedOSPlatform("browser")]
internal static class SocketWrites
{
    public static ValueTask WriteAsync(Socket socket, ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken)
    {
        while (!bytes.IsEmpty)
        {
            int sent = socket.Send(bytes.Span, SocketFlags.None, out SocketError error);
            if (error == SocketError.WouldBlock)
            {
                // If 4 of 10 bytes went, only the last 6 go on; their memory must stay unchanged
                // until the task ends.
                return WriteOnEngineAsync(socket, bytes, cancellationToken);
            }

            if (error != SocketError.Success)
            {
                // Handed back in the task, so a caller meets socket errors at its await on either
                // path.
                return ValueTask.FromException(new SocketException((int)error));
            }

            bytes = bytes[sent..];
        }

        return ValueTask.CompletedTask;
    }

    private static async ValueTask WriteOnEngineAsync(Socket socket, ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken)
    {
        while (!bytes.IsEmpty)
        {
            // One send may take only part, hence the loop.
            bytes = bytes[await socket.SendAsync(bytes, SocketFlags.None, cancellationToken).ConfigureAwait(false)..];
        }
    }
}
