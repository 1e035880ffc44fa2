using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>A sector of the battle map with the pickups registered in it, by pickup id.</summary>
public sealed class BehaviourMapSector : MapSector
{
    private readonly Dictionary<short, ISectorEntity> _staticEntities = new();

    public int Count => _staticEntities.Count;

    public bool Contains(short staticEntityId) => _staticEntities.ContainsKey(staticEntityId);

    /// <summary>Registers the pickup, in place of one registered under the same id.</summary>
    public void Add(ISectorEntity staticEntity) => _staticEntities[staticEntity.StaticEntityId] = staticEntity;

    public void Remove(ISectorEntity staticEntity) => _staticEntities.Remove(staticEntity.StaticEntityId);

    /// <summary>
    /// Every registered pickup dies without touching the sector, which is empty once they are gone. They are taken
    /// out first, so what their deaths do to this sector cannot disturb the walk.
    /// </summary>
    public void DestroyAll() => Utils.TakeAll(_staticEntities, static pickup => pickup.Die(false));
}
