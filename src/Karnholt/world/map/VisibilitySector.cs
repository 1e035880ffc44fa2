using System.Collections.Generic;
using Engine;

namespace Karnholt;

/// <summary>A culling sector: the root of its scenery and the large objects that have a corner in it.</summary>
public sealed class VisibilitySector : MapSector
{
    public GameObject? SectorRoot;

    private readonly List<LargeObjectVisibility> _largeObjects = new();

    public IReadOnlyList<LargeObjectVisibility> LargeObjects => _largeObjects;

    public void Show()
    {
        SectorRoot?.SetActive(true);
        for (int i = 0; i < _largeObjects.Count; i++)
        {
            _largeObjects[i].IncrementShowCounter();
        }
    }

    public void Hide()
    {
        SectorRoot?.SetActive(false);
        for (int i = 0; i < _largeObjects.Count; i++)
        {
            _largeObjects[i].DecrementShowCounter();
        }
    }

    /// <summary>Links the object once, however many of its corners lie here.</summary>
    public void AddLargeObjectInSector(LargeObjectVisibility largeObject)
    {
        if (!_largeObjects.Contains(largeObject))
        {
            _largeObjects.Add(largeObject);
        }
    }
}
