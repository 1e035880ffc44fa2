namespace Engine.UI;

/// <summary>A key of a curve: a value at a time, with the slopes the curve has arriving and leaving.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
