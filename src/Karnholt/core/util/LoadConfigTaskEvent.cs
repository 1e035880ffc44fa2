namespace Core;

/// <summary>Says that the configuration loads finished.</summary>
public sealed class LoadConfigTaskEvent : Event
{
    public LoadConfigTaskEvent(Type t)
    {
        EventType = t;
    }

    public enum Type
    {
        ConfigsLoaded = 0,
    }

    public Type EventType { get; }
}
