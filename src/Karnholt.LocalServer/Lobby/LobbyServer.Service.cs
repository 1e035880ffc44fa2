using System;
using System.Collections.Generic;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>
/// The stages of <see cref="Service"/>, in their order, each apart from the others: one that throws costs its own work
/// of that pass and a line in the log (<see cref="ServiceFaults"/>), and the service goes on.
/// </summary>
internal sealed partial class LobbyServer
{
    private readonly ServiceFaults _serviceFaults = new();

    internal enum ServiceStage
    {
        /// <summary>The fight rooms' steps, each room apart again (<see cref="CloseRoom"/>).</summary>
        Rooms,

        /// <summary>The peers: receiving, answering, sending what the steps wrote.</summary>
        Peers,

        /// <summary>The connections kicked since the last pass are dropped.</summary>
        Kicks,

        /// <summary>The connections that did not log in in time are closed.</summary>
        Admission,

        /// <summary>The lobby update, when due.</summary>
        LobbyUpdate,
    }

    /// <summary>Called with each stage of a pass before it: a test throws there to fault the service.</summary>
    internal Action<ServiceStage>? BeforeServiceStage { get; set; }

    private void RunStage(ServiceStage stage)
    {
        BeforeServiceStage?.Invoke(stage);
        switch (stage)
        {
            case ServiceStage.Rooms:
                ServiceRooms();
                break;
            case ServiceStage.Peers:
                _server.Service();
                break;
            case ServiceStage.Kicks:
                // The kick-out event went out with the peers' service; only now is the connection dropped.
                try
                {
                    foreach (ServerPeer peer in _kicked)
                    {
                        peer.Disconnect();
                    }
                }
                finally
                {
                    _kicked.Clear();
                }
                break;
            case ServiceStage.Admission:
                _admission.Service(_clock.ElapsedMilliseconds);
                break;
            default:
                long now = _clock.ElapsedMilliseconds;
                if (now >= _nextLobbyUpdateAt)
                {
                    _nextLobbyUpdateAt = now + _lobbyUpdatePeriod;
                    SendToLoggedIn(EventOperationCode.LobbyUpdate, new Dictionary<byte, object?> { [LobbyUpdateNetworkCode.EventParam.Timestamp] = _server.Timestamp }, reliable: false);
                }
                break;
        }
    }
}
