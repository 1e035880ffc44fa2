namespace Karnholt;

/// <summary>A pack that can be sold.</summary>
public interface IGameProduct
{
    Price? Price { get; }
}
