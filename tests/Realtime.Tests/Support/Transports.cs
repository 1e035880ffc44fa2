using System.Collections.Generic;
using Xunit;

namespace Realtime.Tests.Support;

/// <summary>The transports the peer suite runs over.</summary>
public static class Transports
{
    /// <summary>The real ones, each on loopback sockets.</summary>
    public static readonly TransportKind[] SocketKinds = [TransportKind.Udp, TransportKind.WebSocket, TransportKind.WebSocketSecure];

    /// <summary>The real ones and the in-memory link.</summary>
    public static readonly TransportKind[] AllKinds = [.. SocketKinds, TransportKind.InMemory];

    public static TheoryData<TransportKind> Sockets() => new(SocketKinds);

    public static TheoryData<TransportKind> All() => new(AllKinds);

    public static bool IsWebSocket(TransportKind kind) => kind is TransportKind.WebSocket or TransportKind.WebSocketSecure;

    /// <summary>Every row of <paramref name="rows"/> once for each of <paramref name="kinds"/>, the kind first.</summary>
    public static IEnumerable<object[]> Cross(IEnumerable<TransportKind> kinds, IEnumerable<object[]> rows)
    {
        foreach (TransportKind kind in kinds)
        {
            foreach (object[] row in rows)
            {
                yield return [kind, .. row];
            }
        }
    }
}
