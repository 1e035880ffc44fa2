/*
 * Carries a pause or resume of the application as an event, its kind fixed at construction in
 * EventType.
 */
namespace Core;

/// <summary>The application was paused or resumed.</summary>
public sealed class TimingEngineEventsProvider : Event
{
    public TimingEngineEventsProvider(Type eventType)
    {
        EventType = eventType;
    }

    public enum Type
    {
        ApplicationPaused = 0,
        ApplicationResumed = 1,
    }

    public Type EventType { get; }
}
