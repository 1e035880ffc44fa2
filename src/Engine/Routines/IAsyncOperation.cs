namespace Engine;

/// <summary>Work the engine finishes over several frames (a scene load, a web request); a routine can yield it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}
