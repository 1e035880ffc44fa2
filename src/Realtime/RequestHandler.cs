namespace Realtime;

/// <summary>Handles one request a <see cref="PeerServer"/> received; it may answer through <paramref name="peer"/>.</summary>
public delegate void RequestHandler(ServerPeer peer, OperationRequest request, DeliveryOptions delivery);
