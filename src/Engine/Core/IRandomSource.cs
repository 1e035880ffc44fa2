namespace Engine;

/// <summary>A source of uniformly distributed 32-bit values.</summary>
public interface IRandomSource
{
    uint NextUInt();
}
