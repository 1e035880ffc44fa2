/*
 * Checks that TopChartModel sends one TopChartChanged event, carrying itself, for each Clear and
 * each assignment of Places. The observer subscribes in the constructor, before the model exists.
 */
using System.Collections.Generic;
using Core;
using Xunit;

namespace Karnholt.Tests.Data.Models;

public sealed class TopChartModelTests : KarnholtTest
{
    private readonly EventObserver<TopChartEvent> _observer = new();
    private readonly List<TopChartEvent> _events = new();

    public TopChartModelTests()
    {
        _observer.Subscribe(_events.Add);
    }

    [Fact]
    public void EveryClearAndEveryAssignmentIsAnnouncedOnceEvenWithoutAChange()
    {
        var model = new TopChartModel();

        model.Clear();
        model.Clear();
        // Assigning the current list back must still announce: two clears plus two assignments
        // make four events.
        model.Places = model.Places;
        model.Places = [new TopChartModel.PlaceData(1, "Ann", 10, 1, true)];

        Assert.Equal(4, _events.Count);
        Assert.All(_events, e => Assert.Equal((TopChartEvent.Type.TopChartChanged, model), (e.EventType, e.TopChartModel)));
        Assert.Equal("Ann", Assert.Single(model.Places).PlayerName);
    }
}
