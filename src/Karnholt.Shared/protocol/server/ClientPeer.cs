/*
 * Leaves to a subclass the building of both outgoing message kinds: a response is made from its
 * request, an event from a code and data alone.
 */
using System.Collections.Generic;

namespace Karnholt.Server;

/// <summary>The server's end of one client connection.</summary>
public abstract class ClientPeer
{
    public abstract IServerResponse CreateResponse(IServerRequest request, bool unreliable, bool encrypted, byte channelId);

    public abstract IServerEvent CreateEvent(byte operationCode, Dictionary<byte, object?> data, bool unreliable, bool encrypted, byte channelId);
}
