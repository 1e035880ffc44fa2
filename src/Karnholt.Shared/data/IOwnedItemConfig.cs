namespace Karnholt;

/// <summary>A record of which every player who owns the item gets a deep copy of their own.</summary>
public interface IOwnedItemConfig
{
    short Id { get; }

    bool IsAvailable { get; }
}
