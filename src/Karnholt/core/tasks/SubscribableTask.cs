using System;
using System.Collections.Generic;

namespace Core;

/// <summary>
/// A task with completion and failure handlers, held weakly: a task never keeps its subscribers alive. Handlers
/// receive the concrete task <typeparamref name="T"/>, run while it is still listed as active, each at most once.
/// </summary>
public abstract class SubscribableTask<T> : Task where T : SubscribableTask<T>
{
    // Entries are told apart by method and target together: two methods of one object are two handlers, the same
    // method on the same object again replaces its entry. (Delegate hashes would merge the first case.)
    private List<WeakDelegate<T>>? _onCompleteHandlers;
    private List<WeakDelegate<T>>? _onFailHandlers;
    private bool _delivering;

    public void AddOnComplete(Action<T> handler) => AddHandler(ref _onCompleteHandlers, handler);

    public void AddOnFail(Action<T> handler) => AddHandler(ref _onFailHandlers, handler);

    public void RemoveOnComplete(Action<T> handler) => RemoveHandler(_onCompleteHandlers, handler);

    public void RemoveOnFail(Action<T> handler) => RemoveHandler(_onFailHandlers, handler);

    /// <summary>Calls the completion handlers in order (those of vanished subscribers are skipped silently), then drops both maps.</summary>
    protected override void OnComplete()
    {
        Deliver(_onCompleteHandlers);
        _onCompleteHandlers = null;
        _onFailHandlers = null;
    }

    protected override void OnFail()
    {
        Deliver(_onFailHandlers);
        _onCompleteHandlers = null;
        _onFailHandlers = null;
    }

    private static void AddHandler(ref List<WeakDelegate<T>>? handlers, Action<T> handler)
    {
        handlers ??= new List<WeakDelegate<T>>(2);
        int index = Find(handlers, handler);
        if (index >= 0)
        {
            handlers[index] = new WeakDelegate<T>(handler);
        }
        else
        {
            handlers.Add(new WeakDelegate<T>(handler));
        }
    }

    private static int Find(List<WeakDelegate<T>> handlers, Action<T> handler)
    {
        for (int i = 0; i < handlers.Count; i++)
        {
            if (handlers[i].Matches(handler))
            {
                return i;
            }
        }
        return -1;
    }

    private void RemoveHandler(List<WeakDelegate<T>>? handlers, Action<T> handler)
    {
        if (handlers == null)
        {
            return;
        }
        int index = Find(handlers, handler);
        if (index < 0)
        {
            return;
        }
        // While handlers are being called the entry is only cleared, so the walk skips neither it nor its neighbour.
        if (_delivering)
        {
            handlers[index].Clear();
        }
        else
        {
            handlers.RemoveAt(index);
        }
    }

    /// <summary>Exceptions of handlers are not caught: they reach the code that ended the task.</summary>
    private void Deliver(List<WeakDelegate<T>>? handlers)
    {
        if (handlers == null)
        {
            return;
        }
        var self = (T)this;
        _delivering = true;
        try
        {
            for (int i = 0; i < handlers.Count; i++)
            {
                handlers[i].Invoke(self);
            }
        }
        finally
        {
            _delivering = false;
        }
    }
}
