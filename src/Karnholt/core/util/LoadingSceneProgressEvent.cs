namespace Core;

/// <summary>How far the scene being loaded has got, from 0 to 1.</summary>
public sealed class LoadingSceneProgressEvent : Event
{
    public LoadingSceneProgressEvent(float progress)
    {
        Progress = progress;
    }

    public float Progress { get; }
}
