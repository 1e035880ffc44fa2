using Core;

namespace Karnholt;

/// <summary>A situation the player should hear about, raised without knowing how it is shown.</summary>
public sealed class SituationEvent : Event
{
    public SituationEvent(Type situationType)
    {
        SituationType = situationType;
    }

    public enum Type
    {
        UnknownError = 0,
        EnableInternetError = 1,
        InternetConnectionError = 2,
        ServerError = 3,
        GameLogicError = 4,
        NeedMoreResourceForPurchase = 5,
        ServerListTask_ModelNull = 6,
        ServerListTask_NoServers = 7,
        ServerTopRatingModelFailed = 8,
    }

    public Type SituationType { get; }
}
