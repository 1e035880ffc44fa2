using System;
using System.Buffers.Binary;

namespace Karnholt.LocalServer;

/// <summary>
/// Writes an event body in the wire format (<c>docs/wire-format.md</c>) straight into one reused buffer: the event
/// code, the parameter count, then each key and its tagged value. The fight update goes out twenty times a second
/// to every client, so it is built without a map, a box or an array.
/// </summary>
internal sealed class FightUpdateWriter
{
    private const byte Null = 0;
    private const byte Byte = 3;
    private const byte Short = 4;
    private const byte Int = 5;
    private const byte Long = 6;
    private const byte Float = 7;
    private const byte String = 9;
    private const byte ShortArray = 11;
    private const byte IntArray = 12;
    private const byte ObjectArray = 17;
    private const byte ByteMap = 18;

    private byte[] _buffer = new byte[4096];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Begin(byte eventCode, int parameterCount)
    {
        Length = 0;
        Raw(eventCode);
        Count(parameterCount);
    }

    public void Key(byte key) => Raw(key);

    public void NullValue() => Raw(Null);

    public void ByteValue(byte value)
    {
        Raw(Byte);
        Raw(value);
    }

    public void ShortValue(short value)
    {
        Raw(Short);
        BinaryPrimitives.WriteInt16LittleEndian(Space(2), value);
    }

    public void IntValue(int value)
    {
        Raw(Int);
        BinaryPrimitives.WriteInt32LittleEndian(Space(4), value);
    }

    public void LongValue(long value)
    {
        Raw(Long);
        BinaryPrimitives.WriteInt64LittleEndian(Space(8), value);
    }

    public void FloatValue(float value)
    {
        Raw(Float);
        BinaryPrimitives.WriteSingleLittleEndian(Space(4), value);
    }

    public void StringValue(string value)
    {
        Raw(String);
        int length = System.Text.Encoding.UTF8.GetByteCount(value);
        Count(length);
        System.Text.Encoding.UTF8.GetBytes(value, Space(length));
    }

    public void ShortArrayValue(ReadOnlySpan<short> values)
    {
        Raw(ShortArray);
        Count(values.Length);
        foreach (short value in values)
        {
            BinaryPrimitives.WriteInt16LittleEndian(Space(2), value);
        }
    }

    public void IntArrayValue(ReadOnlySpan<int> values)
    {
        Raw(IntArray);
        Count(values.Length);
        foreach (int value in values)
        {
            BinaryPrimitives.WriteInt32LittleEndian(Space(4), value);
        }
    }

    /// <summary>Starts an object[] of <paramref name="count"/> values, which follow.</summary>
    public void ObjectArrayStart(int count)
    {
        Raw(ObjectArray);
        Count(count);
    }

    /// <summary>Starts a byte-keyed map of <paramref name="count"/> entries, which follow as keys and values.</summary>
    public void MapStart(int count)
    {
        Raw(ByteMap);
        Count(count);
    }

    private void Raw(byte value) => Space(1)[0] = value;

    private void Count(int count)
    {
        uint value = (uint)count;
        while (value >= 0x80)
        {
            Raw((byte)(value | 0x80));
            value >>= 7;
        }
        Raw((byte)value);
    }

    private Span<byte> Space(int size)
    {
        if (Length + size > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + size));
        }
        Span<byte> span = _buffer.AsSpan(Length, size);
        Length += size;
        return span;
    }
}
