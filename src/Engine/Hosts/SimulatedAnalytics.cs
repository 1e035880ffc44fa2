using System.Collections.Generic;

namespace Engine.Hosts;

/// <summary>Analytics that go nowhere: every event is recorded in order.</summary>
public sealed class SimulatedAnalytics : CallJournal, IAnalyticsSink
{
    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object>? eventData) =>
        Record(nameof(CustomEvent), eventName, eventData);
}
