namespace Engine.Rendering;

/// <summary>The outline a <see cref="PlaneShape"/> draws on the game plane.</summary>
public enum PlaneShapeKind
{
    /// <summary>A filled circle, <see cref="PlaneShape.Size"/>.X across: characters, projectiles.</summary>
    Disc,

    /// <summary>A filled rectangle, <see cref="PlaneShape.Size"/> along the object's right and forward.</summary>
    Box,

    /// <summary>A circle's rim, <see cref="PlaneShape.Size"/>.X across: zones.</summary>
    Ring,

    /// <summary>A fighter seen from above, <see cref="PlaneShape.Size"/>.X across: body, helmet, beard and fists towards its forward.</summary>
    Character,

    /// <summary>A hand weapon lying along the forward, <see cref="PlaneShape.Size"/>: handle and head.</summary>
    Weapon,

    /// <summary>A glowing shot, <see cref="PlaneShape.Size"/>.X across, with a trail behind it.</summary>
    Projectile,

    /// <summary>A gem-cut item on the ground, <see cref="PlaneShape.Size"/>.X across, in a faint ring.</summary>
    Pickup,
}
