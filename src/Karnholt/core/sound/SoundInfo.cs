using Engine;

namespace Core;

/// <summary>One row of the sound table: which clip plays for an id.</summary>
public sealed class SoundInfo
{
    public SoundInfo(SoundId id, AudioClip? clip)
    {
        this.id = id;
        this.clip = clip;
    }

    public SoundId id;

    public AudioClip? clip;
}
