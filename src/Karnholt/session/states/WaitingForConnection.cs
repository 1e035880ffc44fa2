using Core;
using Realtime;

namespace Karnholt;

/// <summary>Connecting, or connected with the key exchange pending: the peer is serviced, nothing is sent.</summary>
public sealed class WaitingForConnection : GameState
{
    public WaitingForConnection(NetworkEngine engine)
        : base(StateType.WaitingForConnection, engine)
    {
    }

    public override void OnUpdate(float dt) => _engine.Peer?.Service();

    public override bool SendOperation(OperationRequest request, bool sendReliable, byte channelId, bool encrypt)
    {
        Debug.LogError("WaitingForConnection State: Cannot send request");
        return false;
    }
}
