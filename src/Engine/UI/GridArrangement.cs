namespace Engine.UI;

public enum GridArrangement
{
    /// <summary>Left to right, then the next line down.</summary>
    Horizontal,

    /// <summary>Top to bottom, then the next column to the right.</summary>
    Vertical,
}
