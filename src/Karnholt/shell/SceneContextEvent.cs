using Core;

namespace Karnholt;

/// <summary>One moment of a scene's life: its context woke up, its transition completed, or it is being left.</summary>
public sealed class SceneContextEvent : Event
{
    public SceneContextEvent(EventType type, SceneContext.SceneName scene)
    {
        Type = type;
        Scene = scene;
    }

    public enum EventType
    {
        SceneStartLoading = 0,
        SceneLoaded = 1,
        SceneUnloaded = 2,
    }

    public EventType Type { get; }

    public SceneContext.SceneName Scene { get; }
}
