namespace Engine;

/// <summary>Yielded by an engine routine: resume at the first frame whose game time is past the deadline.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
