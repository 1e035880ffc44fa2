namespace Engine;

/// <summary>An event a state raises when its normalised time (0 start, 1 end) passes <see cref="NormalizedTime"/>.</summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Name);
