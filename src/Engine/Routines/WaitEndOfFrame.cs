namespace Engine;

/// <summary>Yielded by an engine routine: resume after this frame's late updates.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
