namespace Karnholt;

/// <summary>One row of the top rating.</summary>
public sealed class TopRatingModelItem
{
    public int Place { get; set; }

    public int Rating { get; set; }

    public string? Name { get; set; }

    /// <summary>Address of the player's picture.</summary>
    public string? Avatar { get; set; }

    /// <summary>This row is the local player.</summary>
    public bool IsHero { get; set; }
}
