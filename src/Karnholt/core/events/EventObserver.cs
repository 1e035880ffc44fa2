using System;

namespace Core;

/// <summary>
/// A subscription to one event class, kept by the subscriber (usually one field per class it listens to). The
/// handler is held weakly: when its target goes away the observer unsubscribes itself at the next event.
/// </summary>
public sealed class EventObserver<T> : IDisposable where T : Event
{
    private static readonly InvokeOnceHelper KeyInit = new(static () => EventId = Event.GetTypeId<T>());

    private WeakDelegate<T>? _weakHandler;

    static EventObserver()
    {
        _ = KeyInit;
    }

    /// <summary>The class key of <typeparamref name="T"/>.</summary>
    public static int EventId { get; private set; }

    public bool IsSubscribed => _weakHandler != null;

    /// <summary>Replaces any earlier handler; the observer moves to the end of the delivery order.</summary>
    public void Subscribe(Action<T> handler)
    {
        Unsubscribe();
        _weakHandler = new WeakDelegate<T>(handler);
        EventDispatcher.Instance.Register(this);
    }

    public void Unsubscribe()
    {
        if (_weakHandler != null)
        {
            EventDispatcher.Instance.Unregister(this);
            _weakHandler = null;
        }
    }

    public void OnEvent(T incomingEvent)
    {
        if (_weakHandler != null && !_weakHandler.Invoke(incomingEvent))
        {
            Unsubscribe();
        }
    }

    public void Dispose() => Unsubscribe();
}
