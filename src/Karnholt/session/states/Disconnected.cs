namespace Karnholt;

/// <summary>No connection: nothing is serviced or sent.</summary>
public sealed class Disconnected : GameState
{
    public Disconnected(NetworkEngine engine)
        : base(StateType.Disconnected, engine)
    {
    }
}
