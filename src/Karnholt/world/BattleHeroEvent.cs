using Core;

namespace Karnholt;

/// <summary>Something the fight did to the hero; the roster launches only <see cref="Type.WasKilled"/> and <see cref="Type.KilledSomebody"/>.</summary>
public sealed class BattleHeroEvent : Event
{
    public BattleHeroEvent(Type eventType, float timeToSpawn = 0f)
    {
        EventType = eventType;
        TimeToSpawn = timeToSpawn;
    }

    public enum Type
    {
        RoundStarted = 0,
        LooseRound = 1,
        WonRound = 2,
        WasKilled = 3,
        KilledSomebody = 4,
        Reloading = 5,
        PointCaptured = 6,
    }

    public Type EventType { get; }

    /// <summary>The server's respawn delay in seconds.</summary>
    public float TimeToSpawn { get; }
}
