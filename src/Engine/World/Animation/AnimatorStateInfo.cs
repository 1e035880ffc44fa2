namespace Engine;

/// <summary>What one layer of an animator is playing: a state by hash, how far in, and how long it is.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}
