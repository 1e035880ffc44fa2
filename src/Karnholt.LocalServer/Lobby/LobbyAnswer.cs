using Karnholt.Server;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>Answers a request into <paramref name="response"/>; returns the event that follows the answer on its channel, if any.</summary>
internal delegate ServerEvent? LobbyAnswer(ServerPeer peer, PeerRequest request, ServerResponse response, DeliveryOptions delivery);
