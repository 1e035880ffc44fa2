using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>Food, a coin or a resource lying in a room, from its spawn until it is taken.</summary>
internal sealed class FightPickup
{
    public short Id;
    public StaticEntityConfig Config = null!;
    public Vector2 Position;
    public short Sector;

    /// <summary>The status the updates carry (<see cref="FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags"/>).</summary>
    public byte Status;
    public short InteractingCharacter;

    /// <summary>Seconds the status stays before the next one: spawning and dropping turn idle, a taking ends the pickup.</summary>
    public float StatusSeconds;
    public bool Active;
}
