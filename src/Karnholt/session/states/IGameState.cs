using Realtime;

namespace Karnholt;

/// <summary>What the connection does in one of its states.</summary>
public interface IGameState
{
    void OnUpdate(float dt);

    bool SendOperation(OperationRequest request, bool sendReliable, byte channelId, bool encrypt);
}
