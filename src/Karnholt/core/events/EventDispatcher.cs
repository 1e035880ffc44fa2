using System;
using System.Collections.Generic;
using Engine;

namespace Core;

/// <summary>The process-wide event bus: one aggregator per event class, made at the first subscription.</summary>
public sealed class EventDispatcher
{
    private static EventDispatcher dispatcher = new();

    private readonly Dictionary<int, IEventObserverAggregator> _eventObserverAggregators = new();

    static EventDispatcher()
    {
        EngineHost.RegisterReset(static () => dispatcher = new EventDispatcher());
    }

    public static EventDispatcher Instance => dispatcher;

    public void Dispatch<T>(T incomingEvent) where T : Event
    {
        if (_eventObserverAggregators.TryGetValue(incomingEvent.Id, out IEventObserverAggregator? aggregator))
        {
            aggregator.Invoke(incomingEvent);
        }
    }

    public void Register<T>(EventObserver<T> observer) where T : Event
    {
        int key = EventObserver<T>.EventId;
        if (!_eventObserverAggregators.TryGetValue(key, out IEventObserverAggregator? aggregator))
        {
            aggregator = new EventObserverAggregator<T>();
            _eventObserverAggregators.Add(key, aggregator);
        }
        if (aggregator is not EventObserverAggregator<T> typed)
        {
            // Two event classes whose short names hash alike would get each other's events; say so at once.
            throw new InvalidOperationException("Event class " + typeof(T).FullName + " shares its key " + key + " with " + aggregator.EventClass.FullName);
        }
        typed.Add(observer);
    }

    public void Unregister<T>(EventObserver<T> observer) where T : Event
    {
        if (_eventObserverAggregators.TryGetValue(EventObserver<T>.EventId, out IEventObserverAggregator? aggregator)
            && aggregator is EventObserverAggregator<T> typed)
        {
            typed.Remove(observer);
        }
    }

    public interface IEventObserverAggregator
    {
        Type EventClass { get; }

        void Invoke(Event signal);
    }

    /// <summary>
    /// The observers of one event class. Removals asked for during a delivery wait until no delivery of the class
    /// runs, so the list is never changed under a walk and never copied.
    /// </summary>
    public sealed class EventObserverAggregator<T> : IEventObserverAggregator where T : Event
    {
        private readonly List<EventObserver<T>> _activeObservers = new();
        private readonly List<EventObserver<T>> _observersForRecycle = new();
        private ushort _callCounter;

        public Type EventClass => typeof(T);

        public void Add(EventObserver<T> observer) => _activeObservers.Add(observer);

        public void Remove(EventObserver<T> observer)
        {
            if (_callCounter != 0)
            {
                _observersForRecycle.Add(observer);
            }
            else
            {
                _activeObservers.Remove(observer);
            }
        }

        public void Invoke(Event signal)
        {
            if (signal is not T incoming)
            {
                return;
            }
            if (_callCounter == 0 && _observersForRecycle.Count > 0)
            {
                for (int i = 0; i < _observersForRecycle.Count; i++)
                {
                    _activeObservers.Remove(_observersForRecycle[i]);
                }
                _observersForRecycle.Clear();
            }
            _callCounter++;
            try
            {
                // Observers subscribed during this delivery sit past n and hear the next event only.
                int n = _activeObservers.Count;
                for (int i = 0; i < n; i++)
                {
                    try
                    {
                        _activeObservers[i].OnEvent(incoming);
                    }
                    catch (Exception e)
                    {
                        Debug.LogError(e);
                    }
                }
            }
            finally
            {
                _callCounter--;
            }
        }
    }
}
