using Core;

namespace Karnholt;

/// <summary>Launched as the first step of every show and every hide of a window.</summary>
public sealed class WindowEvent : Event
{
    public WindowEvent(Type eventType, Window window)
    {
        EventType = eventType;
        Window = window;
    }

    public enum Type
    {
        opened = 0,
        closed = 1,
    }

    public Type EventType { get; }

    public Window Window { get; }
}
