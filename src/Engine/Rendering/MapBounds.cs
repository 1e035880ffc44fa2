using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The playable area, for frame captures: a rectangle on the game plane centred at the object's position, x by z
/// world units. Captures draw ground inside every active one and leave the rest dark; with none, ground everywhere.
/// </summary>
public sealed class MapBounds : Behaviour
{
    public Vector2 Size { get; set; } = new(10f, 10f);
}
