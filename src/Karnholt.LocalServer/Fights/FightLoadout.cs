namespace Karnholt.LocalServer;

/// <summary>What an actor fights with and shows: its hero's experience and rating, its character and its weapon at its upgrade level.</summary>
internal sealed class FightLoadout
{
    public int ExpTotal;
    public short Rating;
    public CharacterConfig CharacterConfig = null!;
    public short CharacterInventoryIndex;
    public short WeaponConfigId;
    public short WeaponInventoryIndex;

    /// <summary>The weapon's damage at its upgrade level.</summary>
    public float WeaponDamage;

    /// <summary>How far the weapon reaches from the body's centre, at level 1.</summary>
    public float WeaponReach;
    public float ActivationTime;
    public float DeactivationTime;
}
