namespace Core;

/// <summary>
/// Base of every event: a small class launched on the bus and delivered at once, in subscription order, to the
/// observers of its run-time class (by short name; observers of a base class hear nothing of derived ones).
/// </summary>
public abstract class Event
{
    protected Event()
    {
        Id = ClassKey.Of(GetType());
    }

    /// <summary>The class key of the event's run-time class.</summary>
    public int Id { get; }

    public static int GetTypeId<T>() where T : Event => ClassKey.Of(typeof(T));

    /// <summary>Delivers the event now; returns after every observer ran.</summary>
    public void Launch() => EventDispatcher.Instance.Dispatch(this);
}
