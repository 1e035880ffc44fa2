namespace Engine.Rendering;

/// <summary>The outline a <see cref="PlaneShape"/> draws on the game plane.</summary>
public enum PlaneShapeKind
{
    /// <summary>A filled circle, <see cref="PlaneShape.Size"/>.X across: characters, projectiles.</summary>
    Disc,

    /// <summary>A filled rectangle, <see cref="PlaneShape.Size"/> along the object's right and forward.</summary>
    Box,

    /// <summary>A circle's rim, <see cref="PlaneShape.Size"/>.X across: zones, pickups.</summary>
    Ring,
}
