namespace Karnholt;

/// <summary>A widget's width and height in UI units at the reference height, so a builder's call says which number is which.</summary>
internal readonly record struct Size(int Width, int Height)
{
    public static Size Square(int side) => new(side, side);
}
