using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>One character in a room: an actor's body from its deploy to the removal of its body.</summary>
internal sealed class FightCharacter
{
    public short Id;
    public FightActor Owner = null!;
    public Vector2 Position;
    public Vector2 Velocity;

    /// <summary>Yaw in degrees, -180 to 180: 0 faces +y, 90 faces +x.</summary>
    public float Rotation;
    public float WeaponRotation;
    public int Health;
    public float Stamina;

    /// <summary>Round level, 1 to the character's last.</summary>
    public int Level = 1;

    /// <summary>The tick its deploy went out; the updates carry it a little later, once the roster has it.</summary>
    public long SpawnTick;
    public float ImmortalSeconds;
    public float HealthTimer;
    public bool Dead;
    public long DiedTick;
    public Vector2 DeathVector;

    /// <summary>Whose hit came last, for the kill; null when nobody's.</summary>
    public FightActor? LastHitBy;
    public long LastHitTick;

    /// <summary>Seconds left of the swing under way (its activation, then its rest), 0 when none.</summary>
    public float SwingSeconds;
    public float SwingLength;

    /// <summary>+1 to the right, -1 to the left.</summary>
    public int SwingSide;

    /// <summary>Characters this swing has hit, by their slot: each is hit once a swing.</summary>
    public ulong SwingHits;
    public int Smile;
    public float SmileSeconds;
    public bool Removed;

    /// <summary>Its place in the room's character slots, for hit masks.</summary>
    public int Slot;

    public bool Alive => !Dead && !Removed;

    public bool Deploying => ImmortalSeconds > 0f;
}
