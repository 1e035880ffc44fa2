/*
 * Tells listeners of a chart change by handing them the model; TopChartModel launches the same
 * instance for each change.
 */
using Core;

namespace Karnholt;

/// <summary>The fight's top chart changed.</summary>
public sealed class TopChartEvent : Event
{
    public TopChartEvent(Type eventType, TopChartModel topChartModel)
    {
        EventType = eventType;
        TopChartModel = topChartModel;
    }

    public enum Type
    {
        TopChartChanged = 0,
    }

    public Type EventType { get; }

    /// <summary>
    /// The live model, not a snapshot: a kept event shows later rows.
    /// </summary>
    public TopChartModel TopChartModel { get; }
}
