using System.Globalization;
using System.Numerics;
using Core;

namespace Karnholt;

/// <summary>
/// The pickup registry of a battle by map sector, in client units. A pickup is registered in the sector of the
/// position it was created at and stays there; when the server abandons a sector its pickups are dropped, and one
/// reported again later is made anew.
/// </summary>
public sealed class BehaviourMap : SectoredMap<BehaviourMapSector>
{
    public BehaviourMap(Vector2 mapSize, Vector2 sectorSize)
        : base(mapSize, sectorSize)
    {
    }

    public void Add(ISectorEntity staticEntity, Vector2 position) => staticEntity.AddToSector(GetSector(position));

    /// <summary>Drops the pickups of every sector named, in order; an id outside the grid is skipped with an error.</summary>
    public void OnLeaveSectors(short[] sectorIds)
    {
        for (int i = 0; i < sectorIds.Length; i++)
        {
            short id = sectorIds[i];
            if ((ushort)id >= (ushort)SectorsTotalAmount)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Fight update: abandoned sector {0} skipped: the map has sectors 0 to {1}", id, SectorsTotalAmount - 1));
                continue;
            }
            GetSector(id).DestroyAll();
        }
    }
}
