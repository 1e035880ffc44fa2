using Core;

namespace Karnholt;

/// <summary>The round result's screenshot is being taken and shared, or is done: the respawn countdown holds meanwhile.</summary>
public sealed class GameResultScreenShootEvent : Event
{
    public GameResultScreenShootEvent(EventType type)
    {
        Type = type;
    }

    public enum EventType
    {
        started = 0,
        finished = 1,
    }

    public EventType Type { get; }
}
