using System.Collections.Generic;

namespace Karnholt;

/// <summary>
/// The fight's top places as the fight updates bring them: the filled places 1 to 5, then the hero's own row when
/// the hero is below them. Every change is announced, also one that leaves the list as it was.
/// </summary>
public sealed class TopChartModel
{
    private readonly TopChartEvent _changed;
    private List<PlaceData> _places = new();

    public TopChartModel()
    {
        // One event object serves every announcement: the fight updates bring a chart many times a second.
        _changed = new TopChartEvent(TopChartEvent.Type.TopChartChanged, this);
    }

    /// <summary>Setting the list replaces it and announces the change.</summary>
    public List<PlaceData> Places
    {
        get => _places;
        set
        {
            _places = value;
            _changed.Launch();
        }
    }

    /// <summary>Empties the list and announces the change.</summary>
    public void Clear()
    {
        _places.Clear();
        _changed.Launch();
    }

    /// <summary>One row of the chart.</summary>
    public readonly record struct PlaceData(int Place, string PlayerName, int Points, int Kills, bool IsHero);
}
