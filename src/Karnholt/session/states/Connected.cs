using System.Globalization;
using Core;
using Realtime;

namespace Karnholt;

/// <summary>The connection is up and encrypted: the peer is serviced and requests go out.</summary>
public sealed class Connected : GameState
{
    public Connected(NetworkEngine engine)
        : base(StateType.Connected, engine)
    {
    }

    public override void OnUpdate(float dt) => _engine.Peer?.Service();

    public override bool SendOperation(OperationRequest request, bool sendReliable, byte channelId, bool encrypt)
    {
        Peer? peer = _engine.Peer;
        if (peer == null)
        {
            return false;
        }
        // What is marked encrypted never travels in clear, whatever put the engine in this state.
        if (encrypt && !peer.IsEncryptionAvailable)
        {
            Debug.LogError("Connected State: encryption is not established, request " + request.OperationCode.ToString(CultureInfo.InvariantCulture) + " not sent");
            return false;
        }
        return peer.SendOperation(request, sendReliable, channelId, encrypt);
    }
}
