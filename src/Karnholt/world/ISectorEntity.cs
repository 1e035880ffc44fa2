namespace Karnholt;

/// <summary>What the sectored map holds: a pickup, which keeps its own sector and dies through the object factory.</summary>
public interface ISectorEntity
{
    /// <summary>The pickup's id in the fight, its key in the sector.</summary>
    short StaticEntityId { get; }

    /// <summary>Remembers the sector and registers in it.</summary>
    void AddToSector(BehaviourMapSector sector);

    /// <summary>Has the factory destroy the pickup; without <paramref name="removeFromSector"/> the pickup forgets its sector first.</summary>
    void Die(bool removeFromSector);
}
