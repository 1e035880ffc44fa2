namespace Core;

public enum TickType
{
    /// <summary>The frame tick.</summary>
    Update = 0,

    /// <summary>A physics step.</summary>
    FixedUpdate = 1,

    /// <summary>The after-frame tick.</summary>
    LateUpdate = 2,
}
