namespace Engine.Rendering;

/// <summary>
/// The edges of a sliced sprite's image, in texels: corners keep their size, edges stretch along one axis and the
/// middle along both, so a panel or button keeps its borders at any size. All zero: the image stretches whole.
/// </summary>
public readonly record struct SpriteBorder(int Left, int Top, int Right, int Bottom)
{
    public static SpriteBorder None => default;

    public bool IsNone => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;

    /// <summary>The same border on all four sides.</summary>
    public static SpriteBorder All(int texels) => new(texels, texels, texels, texels);
}
