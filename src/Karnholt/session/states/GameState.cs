using Realtime;

namespace Karnholt;

/// <summary>A state of <see cref="NetworkEngine"/>'s connection; by default it does nothing and sends nothing.</summary>
public class GameState : IGameState
{
    protected readonly StateType _type;
    protected readonly NetworkEngine _engine;

    protected GameState(StateType type, NetworkEngine engine)
    {
        _type = type;
        _engine = engine;
    }

    public enum StateType
    {
        Connected = 0,
        WaitingForConnection = 1,
        Disconnected = 2,
    }

    public StateType Type => _type;

    public virtual void OnUpdate(float dt)
    {
    }

    public virtual bool SendOperation(OperationRequest request, bool sendReliable, byte channelId, bool encrypt) => false;
}
