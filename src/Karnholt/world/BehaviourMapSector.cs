using System;
using System.Buffers;
using System.Collections.Generic;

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
    public void DestroyAll()
    {
        int count = _staticEntities.Count;
        if (count == 0)
        {
            return;
        }
        ISectorEntity[] dying = ArrayPool<ISectorEntity>.Shared.Rent(count);
        _staticEntities.Values.CopyTo(dying, 0);
        _staticEntities.Clear();
        try
        {
            for (int i = 0; i < count; i++)
            {
                dying[i].Die(false);
            }
        }
        finally
        {
            Array.Clear(dying, 0, count);
            ArrayPool<ISectorEntity>.Shared.Return(dying);
        }
    }
}
