namespace Engine;

/// <summary>A sound by name and length; the headless engine keeps no samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        Name = name ?? string.Empty;
        Length = length > 0f ? length : 0f;
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    public override string ToString() => Name;
}
