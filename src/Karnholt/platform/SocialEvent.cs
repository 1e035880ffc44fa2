using Core;

namespace Karnholt;

/// <summary>A social account was linked, could not be linked, or every link was dropped.</summary>
public sealed class SocialEvent : Event
{
    public SocialEvent(Type currentType)
    {
        CurrentType = currentType;
    }

    public enum Type
    {
        SocialConnected = 0,
        SocialConnectingError = 1,
        SocialDisconnected = 2,
    }

    public Type CurrentType { get; }
}
