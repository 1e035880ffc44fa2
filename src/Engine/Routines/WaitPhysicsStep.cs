namespace Engine;

/// <summary>Yielded by an engine routine: resume in the next physics step, after its fixed updates.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep Instance = new();
}
