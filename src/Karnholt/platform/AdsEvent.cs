using Core;

namespace Karnholt;

/// <summary>A full-screen ad was on screen and has ended.</summary>
public sealed class AdsEvent : Event
{
    public AdsEvent(Type eventType)
    {
        EventType = eventType;
    }

    public enum Type
    {
        OnFinishShow = 0,
    }

    public Type EventType { get; }
}
