namespace Realtime.Tests.Support;

/// <summary>A small seeded generator for the fuzz runs, so that every run mutates the same way.</summary>
internal sealed class XorShift
{
    private ulong _state;

    public XorShift(ulong seed)
    {
        _state = seed == 0 ? 1 : seed;
    }

    public int Next(int maxExclusive)
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return (int)(_state % (ulong)maxExclusive);
    }
}
