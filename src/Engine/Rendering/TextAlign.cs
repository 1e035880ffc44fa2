namespace Engine.Rendering;

/// <summary>Which end of a line of text its position names.</summary>
public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}
