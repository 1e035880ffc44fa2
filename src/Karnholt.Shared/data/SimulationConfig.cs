/*
 * Sets update periods as compile-time constants, mostly in pairs of milliseconds and seconds that
 * nothing keeps equal, so change both together.
 */
namespace Karnholt;

/// <summary>Constants shared with the server's fight simulation.</summary>
public static class SimulationConfig
{
    public const int MaxCharactersPerMap = 50;
    public const long UpdateFightPeriodInMs = 15;
    /// <summary>
    /// 15 ms / 1000, about 66 updates a second.
    /// </summary>
    public const float UpdateFightPeriodInS = 0.015f;
    public const long RareUpdateFightPeriodInMs = 1000;
    public const float RareUpdateFightPeriodInS = 1f;
    public const long VeryRareUpdateFightPeriodInMs = 5000;
    public const float VeryRareUpdateFightPeriodInS = 5f;
    public const long LobbyUpdatePeriodInMs = 3000;
    public const float LobbyUpdatePeriodInS = 3f;
    /// <summary>
    /// Five minutes, with no twin in seconds.
    /// </summary>
    public const long RareLobbyUpdateInMs = 300000;
    public const bool FriendlyFire = false;
}
