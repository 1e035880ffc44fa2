using Realtime;

namespace Karnholt.LocalServer;

/// <summary>How the fight rooms play: their size, their bots, the length of a round and the map.</summary>
public sealed class RoomSettings
{
    /// <summary>Simulation steps, and fight updates to each player, a second.</summary>
    public const int TicksPerSecond = 20;

    /// <summary>Milliseconds of one simulation step.</summary>
    public const int TickMilliseconds = 1000 / TicksPerSecond;

    /// <summary>The most players a room takes: each may leave a body lying beside its character, in the room's character slots.</summary>
    public const int MaxSize = FightState.MaxCharacters / 2;

    public const double MinRoundSeconds = 5;

    public const double MaxRoundSeconds = 3600;

    /// <summary>Players of a room, clients and bots together; a client joining a room full of bots takes a bot's place.</summary>
    public int Size { get; set; } = 16;

    /// <summary>Clients a room takes at most; the rest of its places go to bots. A client joins the first room with room for it.</summary>
    public int ClientsPerRoom { get; set; } = 16;

    /// <summary>Whether bots fill each room up to <see cref="Size"/>.</summary>
    public bool FillWithBots { get; set; } = true;

    /// <summary>Why these settings cannot run a room, or null.</summary>
    public string? Check()
    {
        if (Size is < 1 or > MaxSize)
        {
            return "a room holds 1 to " + MaxSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " players";
        }
        if (!(RoundSeconds >= MinRoundSeconds && RoundSeconds <= MaxRoundSeconds))
        {
            return "a round lasts " + MinRoundSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to "
                + MaxRoundSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        }
        return ClientsPerRoom < 1 || Pickups < 0 || MaxRooms < 0 || InputsPerClient.Burst < 1 || InputsPerClient.PerSecond < 0 || InputFloodFactor < 1
            ? "a room takes at least one client, and its counts and rates are not negative"
            : null;
    }

    /// <summary>Seconds of one round; at its end every player's result is stored and the next round starts.</summary>
    public double RoundSeconds { get; set; } = 180;

    /// <summary>The map every room plays (an id of the map table with a layout in the map layouts).</summary>
    public short MapId { get; set; } = 1;

    /// <summary>Rooms that may run at once; a join past it is refused.</summary>
    public int MaxRooms { get; set; } = 64;

    /// <summary>Pickups a room keeps on its map.</summary>
    public int Pickups { get; set; } = 48;

    /// <summary>
    /// Character inputs a client may send: the client sends at most one a frame and far fewer while nothing changes.
    /// Inputs beyond the rate are dropped and counted; a client sending <see cref="InputFloodFactor"/> times its burst
    /// beyond the rate is cut off.
    /// </summary>
    public RateLimit InputsPerClient { get; set; } = new(40, 80);

    /// <summary>Bursts of dropped inputs after which a client is disconnected.</summary>
    public int InputFloodFactor { get; set; } = 4;
}
