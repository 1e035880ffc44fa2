using Core;

namespace Karnholt;

/// <summary>The respawn countdown fell silent (the stop-round question is open) or speaks again.</summary>
public sealed class GameResultMuteEvent : Event
{
    public GameResultMuteEvent(EventType type)
    {
        Type = type;
    }

    public enum EventType
    {
        Mute = 0,
        UnMute = 1,
    }

    public EventType Type { get; }
}
