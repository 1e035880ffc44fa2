namespace Karnholt.LocalServer;

/// <summary>Faults the rooms play for the client's tests, set through <see cref="ServerControl"/>.</summary>
public sealed class FightFaults
{
    /// <summary>Fight updates still to drop, each client's counting alike.</summary>
    public int DropUpdates { get; set; }

    /// <summary>Milliseconds every fight update is held back before it goes; 0 sends at once.</summary>
    public int DelayMilliseconds { get; set; }

    /// <summary>Updates still to carry a character record that ends short of its elements.</summary>
    public int MalformedRecords { get; set; }

    /// <summary>Updates still to carry their timestamp as an int where a long belongs.</summary>
    public int WronglyTypedElements { get; set; }

    /// <summary>While set the rooms step on but send no updates.</summary>
    public bool Silent { get; set; }

    /// <summary>Whether a fault of the updates is set: only then does a <see cref="FaultyFightLink"/> touch them.</summary>
    internal bool ForUpdates => DropUpdates > 0 || DelayMilliseconds > 0 || MalformedRecords > 0 || WronglyTypedElements > 0 || Silent;

    /// <summary>The next client to join a fight is kicked right after its answer, while it loads the map.</summary>
    public bool KickNextJoin { get; set; }
}
