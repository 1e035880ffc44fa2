namespace Engine;

/// <summary>
/// A named axis the keyboard drives, as a project's input settings define it: a held positive key pulls the value
/// towards 1 at <see cref="Sensitivity"/> units a second, a held negative key towards -1, and with neither (or both)
/// it falls back to 0 at <see cref="Gravity"/>. With <see cref="Snap"/> a reversal starts again from 0.
/// </summary>
public sealed record InputAxis(string Name, KeyCode Negative, KeyCode Positive, KeyCode AltNegative = KeyCode.None, KeyCode AltPositive = KeyCode.None)
{
    /// <summary>Fast enough that a button axis reads 1 in the frame its key goes down.</summary>
    public const float Instant = 1000f;

    public float Sensitivity { get; init; } = 3f;

    public float Gravity { get; init; } = 3f;

    public bool Snap { get; init; } = true;
}
