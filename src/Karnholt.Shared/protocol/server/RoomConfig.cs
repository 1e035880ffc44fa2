/*
 * Holds the room's map, mode, skill level and size limits; unset members keep their zero defaults,
 * so a new instance is a Rookie DeathMatch on map 0.
 */
namespace Karnholt.Server;

/// <summary>Settings of one fight room.</summary>
public sealed class RoomConfig
{
    public enum SkillLevel
    {
        Rookie = 0,
        Advanced = 1,
    }

    public enum GameType
    {
        DeathMatch = 0,
        Arena1vs1 = 1,
    }

    public SkillLevel CurrentSkillLevel { get; set; }

    public GameType CurrentGameType { get; set; }

    public short MapId { get; set; }

    public int MaxBotsAmount { get; set; }

    public int MaxPlayersAmount { get; set; } = 30;
}
