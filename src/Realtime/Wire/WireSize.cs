using System.Numerics;
using System.Text;

namespace Realtime.Wire;

/// <summary>
/// The bytes each piece of the wire format takes as <see cref="WireWriter"/> writes it (docs/wire-format.md), for a
/// sender that plans what fits a datagram before it writes: a tagged value is its tag byte and its payload.
/// </summary>
public static class WireSize
{
    public const int Tag = 1;

    public const int Key = 1;

    public const int Null = Tag;

    public const int Bool = Tag;

    public const int Byte = Tag + sizeof(byte);

    public const int Short = Tag + sizeof(short);

    public const int Int = Tag + sizeof(int);

    public const int Long = Tag + sizeof(long);

    public const int Float = Tag + sizeof(float);

    public const int Double = Tag + sizeof(double);

    /// <summary>The most bytes a count takes: 32 bits, seven a byte.</summary>
    public const int MaxCount = 5;

    /// <summary>A count (varuint): one byte below 128, one more for each further seven bits.</summary>
    public static int Count(int count) => (BitOperations.Log2((uint)count | 1) / 7) + 1;

    /// <summary>A string: its tag, its byte length and its UTF-8 bytes.</summary>
    public static int String(string value)
    {
        int bytes = Encoding.UTF8.GetByteCount(value);
        return Tag + Count(bytes) + bytes;
    }

    public static int ShortArray(int count) => Tag + Count(count) + (count * sizeof(short));

    public static int IntArray(int count) => Tag + Count(count) + (count * sizeof(int));

    /// <summary>The start of an object[] of <paramref name="count"/> values: its tag and count, the values not counted.</summary>
    public static int ObjectArrayStart(int count) => Tag + Count(count);

    /// <summary>The start of a byte-keyed map of <paramref name="count"/> entries: its tag and count, the entries not counted.</summary>
    public static int ByteKeyMapStart(int count) => Tag + Count(count);

    /// <summary>An event's head: its code and its parameter count.</summary>
    public static int EventHead(int parameterCount) => sizeof(byte) + Count(parameterCount);
}
