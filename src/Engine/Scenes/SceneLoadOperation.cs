namespace Engine;

/// <summary>
/// An asynchronous scene load. Progress grows over a few frames and holds at 0.9 while
/// <see cref="AllowSceneActivation"/> is false; the switch then happens at the end of a frame.
/// </summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    public bool AllowSceneActivation { get; set; } = true;

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Why the load could not happen; null when it went well or is still going.</summary>
    public string? Error { get; internal set; }
}
