namespace Realtime.Wire;

/// <summary>
/// What building a decoded value allocates, in bytes, as a 64-bit runtime lays objects out (a 32-bit one takes less):
/// a decoder charges each value this before it builds it, so that a body can never make it allocate more than a
/// fixed multiple of its own size, whatever values it is made of.
/// </summary>
internal static class DecodeCost
{
    /// <summary>A boxed short, int, long, float or double; bools and bytes come from shared boxes and cost nothing.</summary>
    public const int Box = 24;

    /// <summary>The request, response or event object itself.</summary>
    public const int Message = 40;

    private const int ArrayHeader = 24;
    private const int StringHeader = 22;
    private const int MapObject = 80;

    /// <summary>Entry of a map with a byte or int key and an object value: hash, next, key (padded) and value.</summary>
    private const int MapEntry = 24;
    private const int Reference = 8;

    /// <summary>An array of <paramref name="count"/> elements of <paramref name="elementSize"/> bytes; empty ones are shared.</summary>
    public static long Array(int count, int elementSize) => count == 0 ? 0 : Align(ArrayHeader + ((long)count * elementSize));

    /// <summary>An array of references (object?[] or string?[]).</summary>
    public static long References(int count) => Array(count, Reference);

    /// <summary>A string decoded from <paramref name="utf8Bytes"/> bytes, which hold at most as many UTF-16 characters.</summary>
    public static long String(int utf8Bytes) => utf8Bytes == 0 ? 0 : Align(StringHeader + (2L * utf8Bytes));

    /// <summary>A map whose storage holds <paramref name="capacity"/> entries: its buckets and its entries.</summary>
    public static long Map(int capacity) => MapObject + (capacity == 0 ? 0 : Array(capacity, sizeof(int)) + Array(capacity, MapEntry));

    private static long Align(long bytes) => (bytes + 7) & ~7L;
}
