namespace Engine;

/// <summary>Yielded by an engine routine: like <see cref="WaitSeconds"/>, on unscaled real time.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
