namespace Realtime.Wire;

/// <summary>The one-byte type tag in front of every value on the wire (docs/wire-format.md).</summary>
public enum WireTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Byte = 3,
    Short = 4,
    Int = 5,
    Long = 6,
    Float = 7,
    Double = 8,
    String = 9,
    ByteArray = 10,
    ShortArray = 11,
    IntArray = 12,
    LongArray = 13,
    FloatArray = 14,
    DoubleArray = 15,
    StringArray = 16,
    ObjectArray = 17,
    ByteKeyMap = 18,
    IntKeyMap = 19,
}
