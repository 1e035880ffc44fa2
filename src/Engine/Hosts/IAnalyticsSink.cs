using System.Collections.Generic;

namespace Engine.Hosts;

/// <summary>The engine's analytics: custom events by name, with optional data.</summary>
public interface IAnalyticsSink
{
    void CustomEvent(string eventName, IReadOnlyDictionary<string, object>? eventData);
}
