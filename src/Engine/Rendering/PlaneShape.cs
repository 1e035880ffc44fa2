using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// How an object shows in the top-down view of a frame capture: a shape on the game plane at the object's position,
/// turned with its yaw, in its own colour, with an optional label above it and a mark towards its forward. An object
/// with a shape is drawn as its shapes, not from its renderers' bounds. Sizes are the object's own units: seen from
/// above its scale on the plane applies; a texture camera's view draws them as they are.
/// </summary>
public sealed class PlaneShape : Behaviour
{
    private string _label = string.Empty;

    public PlaneShapeKind Kind { get; set; }

    /// <summary>Extent across the object's right (x) and forward (y); a disc or ring is x across.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Color Color { get; set; } = Color.White;

    /// <summary>Text drawn above the shape, such as a name and health; empty for none.</summary>
    public string Label
    {
        get => _label;
        set => _label = value ?? string.Empty;
    }

    /// <summary>Draws a line from the centre to the edge along the object's forward; the fighter and item kinds show their facing by their shape.</summary>
    public bool ShowsFacing { get; set; }

    /// <summary>The team's colour, a ring on the ground around the shape; fully clear for none.</summary>
    public Color TeamColor { get; set; } = Color.Clear;

    /// <summary>Health as a fraction, shown as a bar over the shape; negative (the default) for no bar.</summary>
    public float Health
    {
        get => _health;
        set => _health = float.IsNaN(value) ? -1f : value < 0f ? -1f : System.MathF.Min(value, 1f);
    }

    private float _health = -1f;
}
