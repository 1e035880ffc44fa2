namespace Engine.Rendering;

/// <summary>
/// The operations of a recording (<see cref="DrawRecorder"/>): each a number followed by its arguments, every value a
/// 32-bit float. Colours are red, green, blue and alpha, 0 to 1; transforms are the six numbers a, b, c, d, e, f
/// of a 2D canvas. A page's script replays the same list (wwwroot/karnholt.js).
/// </summary>
public enum DrawOp
{
    /// <summary>Id, length, then each UTF-16 unit: a text the later <see cref="Text"/> operations name by id.</summary>
    DefineText = 1,

    /// <summary>Id, name's text id, width, height: an image whose pixels the host hands over apart.</summary>
    DefineImage = 2,

    /// <summary>Colour (r, g, b).</summary>
    Clear = 3,
    Save = 4,
    Restore = 5,

    /// <summary>a, b, c, d, e, f.</summary>
    SetTransform = 6,

    /// <summary>a, b, c, d, e, f.</summary>
    Transform = 7,

    /// <summary>x, y, width, height.</summary>
    ClipRect = 8,

    /// <summary>x, y, width, height, colour, stroke width (0 fills).</summary>
    Rect = 9,

    /// <summary>x, y, width, height, radius, colour, stroke width.</summary>
    RoundRect = 10,

    /// <summary>x, y, radius, colour, stroke width.</summary>
    Circle = 11,

    /// <summary>x0, y0, x1, y1, colour, width.</summary>
    Line = 12,

    /// <summary>Count, the points' x and y, colour, stroke width.</summary>
    Polygon = 13,

    /// <summary>Text id, x, y, size, alignment (0 left, 1 centre, 2 right), colour, outline width (0 fills).</summary>
    Text = 14,

    /// <summary>Image id, x, y, width, height, tint (r, g, b), alpha.</summary>
    Image = 15,

    /// <summary>Image id, border left, top, right, bottom, texels per unit, x, y, width, height, tint (r, g, b), alpha.</summary>
    SlicedImage = 16,
}
