using System;

namespace Engine;

/// <summary>A state the template defined: a clip length, whether it loops, and its events in time order.</summary>
internal sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop, AnimationEvent[] events)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Length = length;
        Loop = loop;
        Events = (AnimationEvent[])events.Clone();
        Array.Sort(Events, static (a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
    }

    public string Name { get; }

    public int Hash { get; }

    public float Length { get; }

    public bool Loop { get; }

    public AnimationEvent[] Events { get; }
}
