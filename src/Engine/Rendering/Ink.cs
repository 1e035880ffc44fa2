namespace Engine.Rendering;

/// <summary>
/// How a shape is drawn: filled, or its outline stroked <see cref="Width"/> wide (round caps, mitred corners; text
/// outlines round their corners), in a colour whose own alpha is replaced by <see cref="Alpha"/>.
/// </summary>
public readonly record struct Ink(Color Color, float Alpha, float Width)
{
    public bool IsStroke => Width > 0f;

    public static Ink Fill(Color color, float alpha = 1f) => new(color, alpha, 0f);

    public static Ink Stroke(Color color, float width, float alpha = 1f) => new(color, alpha, width);
}
