using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>The culling's grid: each sector shows and hides its scenery's root and the large objects linked to it.</summary>
public sealed class VisibilityMap : SectoredMap<VisibilitySector>
{
    public VisibilityMap(Vector2 mapSize, Vector2 sectorSize)
        : base(mapSize, sectorSize)
    {
    }

    /// <summary>
    /// Gives each sector its root, the one at its id (index x × sectors along y + index y). A list of another length
    /// is a scene fault: it is logged, and the sectors past its end keep no root.
    /// </summary>
    public void Init(IReadOnlyList<GameObject?> roots)
    {
        if (roots.Count != SectorsTotalAmount)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "VisibilityMap: {0} sector roots for {1} sectors", roots.Count, SectorsTotalAmount));
        }
        for (short x = 0; x < SectorsAmountX; x++)
        {
            for (short y = 0; y < SectorsAmountY; y++)
            {
                short id = GetArrayIndex(x, y);
                GetSector(id).SectorRoot = id < roots.Count ? roots[id] : null;
            }
        }
    }

    /// <summary>
    /// Links the object to the sector of each of its corners, bottom-left, bottom-right, top-left, top-right. A
    /// corner off the map counts in the nearest border sector, so scenery overhanging the edge still shows.
    /// </summary>
    public void AddLargeObject(LargeObjectVisibility largeObject)
    {
        GetSector(largeObject.WorldBottomLeft).AddLargeObjectInSector(largeObject);
        GetSector(largeObject.WorldBottomRight).AddLargeObjectInSector(largeObject);
        GetSector(largeObject.WorldTopLeft).AddLargeObjectInSector(largeObject);
        GetSector(largeObject.WorldTopRight).AddLargeObjectInSector(largeObject);
    }

    public void OnEnterSectors(List<VisibilitySector> sectors)
    {
        for (int i = 0; i < sectors.Count; i++)
        {
            sectors[i].Show();
        }
    }

    public void OnLeaveSectors(List<VisibilitySector> sectors)
    {
        for (int i = 0; i < sectors.Count; i++)
        {
            sectors[i].Hide();
        }
    }

    public bool IsSectorExists(int indexX, int indexY) =>
        indexX >= MinIndexX && indexX <= MaxIndexX && indexY >= MinIndexY && indexY <= MaxIndexY;
}
