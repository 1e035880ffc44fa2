using Core;

namespace Karnholt;

/// <summary>Something the hosting web page reported about itself.</summary>
public sealed class WebPageEvent : Event
{
    public WebPageEvent(Type eventType)
    {
        EventType = eventType;
    }

    public enum Type
    {
        OnFocus = 0,
    }

    public Type EventType { get; }
}
