using System.Net;

namespace Realtime.Transport;

/// <summary>The shared state of one in-memory connection; each end changes it only inside its own update.</summary>
internal sealed class InMemoryLink
{
    public InMemoryLink(byte[] connectData, IPAddress? remoteAddress, InMemoryLinkConditions? conditions = null, ulong seed = 1)
    {
        ConnectData = connectData;
        RemoteAddress = remoteAddress;
        ToServer = new InMemoryLane(conditions, seed);
        ToClient = new InMemoryLane(conditions, ~seed);
    }

    public enum LinkState
    {
        Requested,
        Accepted,
        Rejected,
        ClosedByClient,
        ClosedByServer,
    }

    public byte[] ConnectData { get; }

    /// <summary>The address the server counts this client under; none unless its factory names one.</summary>
    public IPAddress? RemoteAddress { get; }

    public LinkState State { get; set; }

    /// <summary>The reason byte of a reject or a server-side close.</summary>
    public byte Reason { get; set; }

    /// <summary>Counts the client's updates, so that the server can tell a silent client from a quiet one.</summary>
    public long ClientUpdates { get; set; }

    public InMemoryLane ToServer { get; }

    public InMemoryLane ToClient { get; }
}
