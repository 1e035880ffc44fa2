namespace Realtime;

/// <summary>A token bucket's size: <paramref name="PerSecond"/> tokens come back a second, up to <paramref name="Burst"/> at once.</summary>
public readonly record struct RateLimit(int PerSecond, int Burst);
