using System;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Realtime.Wire;

/// <summary>
/// Encodes parameter values and message bodies so that every value keeps its exact .NET type
/// (docs/wire-format.md). Encoding writes into a reused <see cref="WireWriter"/>; decoding allocates only the
/// values themselves, charges each what it costs to build (<see cref="DecodeCost"/>), and fails with
/// <see cref="WireFormatException"/> on any malformed input or one that would cost more than its budget.
/// </summary>
public static class WireCodec
{
    /// <summary>Containers may nest this deep, the parameter map counting as the first level.</summary>
    public const int MaxDepth = 16;

    /// <summary>No message, encoded or received, may be larger.</summary>
    public const int MaxMessageSize = 512 * 1024;

    private const int ByteKeyCount = 256;

    // Boxes of the values that repeat most (flags, status bytes) are shared rather than allocated per value.
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;
    private static readonly object[] BoxedBytes = CreateByteBoxes();

    // Ints from -128 to 1023 come from shared boxes too: ids, counts, states and levels fill a fight update. Its
    // shorts also carry velocities (up to 2000 either way) and the ids of projectiles (from 1000) and pickups (from
    // 2000), so shorts share from -2048 to 4095: 6,144 boxes, about 200 KB, against a fifth of an update's allocation.
    private const int SharedIntMin = -128;
    private const int SharedIntCount = 1152;
    private const int SharedShortMin = -2048;
    private const int SharedShortCount = 6144;
    private static readonly object[] SharedShorts = CreateBoxes(SharedShortMin, SharedShortCount, i => (short)i);
    private static readonly object[] SharedInts = CreateBoxes(SharedIntMin, SharedIntCount, i => i);

    public static void WriteRequest(WireWriter writer, OperationRequest request)
    {
        writer.WriteByte(request.OperationCode);
        WriteParameters(writer, request.Parameters);
    }

    public static void WriteResponse(WireWriter writer, OperationResponse response)
    {
        writer.WriteByte(response.OperationCode);
        writer.WriteInt16(response.ReturnCode);
        WriteValue(writer, response.DebugMessage, 0);
        WriteParameters(writer, response.Parameters);
    }

    public static void WriteEvent(WireWriter writer, EventData eventData)
    {
        writer.WriteByte(eventData.Code);
        WriteParameters(writer, eventData.Parameters);
    }

    public static OperationRequest ReadRequest(ReadOnlySpan<byte> body) => ReadRequest(body, null);

    /// <summary>A request read into <paramref name="reuse"/> (its map emptied and filled again) when given; a new one otherwise.</summary>
    public static OperationRequest ReadRequest(ReadOnlySpan<byte> body, OperationRequest? reuse)
    {
        var reader = new WireReader(body);
        reader.Charge(DecodeCost.Message);
        byte code = reader.ReadByte();
        Dictionary<byte, object?> parameters = reuse == null ? ReadParameters(ref reader) : ReadParametersInto(ref reader, reuse.Parameters);
        reader.ExpectEnd();
        if (reuse == null)
        {
            return new OperationRequest(code, parameters);
        }

        reuse.OperationCode = code;
        return reuse;
    }

    public static OperationResponse ReadResponse(ReadOnlySpan<byte> body) => ReadResponse(body, null);

    /// <summary>A response read into <paramref name="reuse"/> (its map emptied and filled again) when given; a new one otherwise.</summary>
    public static OperationResponse ReadResponse(ReadOnlySpan<byte> body, OperationResponse? reuse)
    {
        var reader = new WireReader(body);
        reader.Charge(DecodeCost.Message);
        byte code = reader.ReadByte();
        short returnCode = reader.ReadInt16();
        string? debugMessage = ReadValue(ref reader, 0) switch
        {
            null => null,
            string text => text,
            _ => throw new WireFormatException("the debug message is neither null nor a string"),
        };
        Dictionary<byte, object?> parameters = reuse == null ? ReadParameters(ref reader) : ReadParametersInto(ref reader, reuse.Parameters);
        reader.ExpectEnd();
        if (reuse == null)
        {
            return new OperationResponse(code, returnCode, debugMessage, parameters);
        }

        reuse.OperationCode = code;
        reuse.ReturnCode = returnCode;
        reuse.DebugMessage = debugMessage;
        return reuse;
    }

    public static EventData ReadEvent(ReadOnlySpan<byte> body)
    {
        var reader = new WireReader(body);
        reader.Charge(DecodeCost.Message);
        byte code = reader.ReadByte();
        Dictionary<byte, object?> parameters = ReadParameters(ref reader);
        reader.ExpectEnd();
        return new EventData(code, parameters);
    }

    public static void WriteParameters(WireWriter writer, Dictionary<byte, object?> parameters)
    {
        writer.WriteCount(parameters.Count);
        WriteByteKeyEntries(writer, parameters, 1);
    }

    internal static Dictionary<byte, object?> ReadParameters(ref WireReader reader) => ReadByteKeyMapBody(ref reader, 1);

    /// <summary>
    /// The parameters read into <paramref name="map"/>, emptied first; its entries are charged to the decode budget as
    /// a new map's would be, so the budget bounds a message the same whichever map it is read into.
    /// </summary>
    private static Dictionary<byte, object?> ReadParametersInto(ref WireReader reader, Dictionary<byte, object?> map)
    {
        map.Clear();
        int count = ReadByteKeyCount(ref reader);
        reader.Charge(DecodeCost.Map(count));
        FillByteKeyMap(ref reader, 1, map, count);
        return map;
    }

    /// <summary>Writes one tagged value held by a container at <paramref name="depth"/> (0: not in a container).</summary>
    public static void WriteValue(WireWriter writer, object? value, int depth)
    {
        switch (value)
        {
            case null:
                writer.WriteNull();
                return;
            case bool flag:
                writer.WriteBoolValue(flag);
                return;
            case byte number:
                writer.WriteByteValue(number);
                return;
            case short number:
                writer.WriteShortValue(number);
                return;
            case int number:
                writer.WriteIntValue(number);
                return;
            case long number:
                writer.WriteLongValue(number);
                return;
            case float number:
                writer.WriteFloatValue(number);
                return;
            case double number:
                writer.WriteDoubleValue(number);
                return;
            case string text:
                writer.WriteStringValue(text);
                return;
            case Dictionary<byte, object?> map:
                writer.WriteByteKeyMapStart(map.Count);
                WriteByteKeyEntries(writer, map, Nest(depth));
                return;
            case Dictionary<int, object?> map:
                writer.WriteIntKeyMapStart(map.Count);
                WriteIntKeyEntries(writer, map, Nest(depth));
                return;
            case Enum:
                WriteEnum(writer, value);
                return;
            case Array array:
                WriteArray(writer, array, depth);
                return;
        }

        throw new WireFormatException($"values of type {value.GetType().FullName} cannot travel");
    }

    /// <summary>Reads one tagged value held by a container at <paramref name="depth"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object? ReadValue(ref WireReader reader, int depth)
    {
        // The numbers that fill a message are read here; everything that builds more than a box is read apart, so that
        // this stays small enough to be cheap to enter once per value.
        var tag = (WireTag)reader.ReadByte();
        switch (tag)
        {
            case WireTag.Null:
                return null;
            case WireTag.False:
                return BoxedFalse;
            case WireTag.True:
                return BoxedTrue;
            case WireTag.Byte:
                return BoxedBytes[reader.ReadByte()];
            case WireTag.Short:
                short small = reader.ReadInt16();
                return Shared(small, SharedShortMin, SharedShorts) ?? Boxed(ref reader, small);
            case WireTag.Int:
                int number = reader.ReadInt32();
                return Shared(number, SharedIntMin, SharedInts) ?? Boxed(ref reader, number);
            case WireTag.Long:
                return Boxed(ref reader, reader.ReadInt64());
            case WireTag.Float:
                return Boxed(ref reader, reader.ReadSingle());
            case WireTag.Double:
                return Boxed(ref reader, reader.ReadDouble());
            default:
                return ReadBuilt(ref reader, tag, depth);
        }
    }

    /// <summary>A string, an array or a map, after its tag.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object ReadBuilt(ref WireReader reader, WireTag tag, int depth)
    {
        switch (tag)
        {
            case WireTag.String:
                return reader.ReadString();
            case WireTag.ByteArray:
                return ReadPrimitiveArray<byte>(ref reader);
            case WireTag.ShortArray:
                return ReadPrimitiveArray<short>(ref reader);
            case WireTag.IntArray:
                return ReadPrimitiveArray<int>(ref reader);
            case WireTag.LongArray:
                return ReadPrimitiveArray<long>(ref reader);
            case WireTag.FloatArray:
                return ReadPrimitiveArray<float>(ref reader);
            case WireTag.DoubleArray:
                return ReadPrimitiveArray<double>(ref reader);
            case WireTag.StringArray:
                return ReadStringArray(ref reader);
            case WireTag.ObjectArray:
                return ReadObjectArray(ref reader, Nest(depth));
            case WireTag.ByteKeyMap:
                return ReadByteKeyMapBody(ref reader, Nest(depth));
            case WireTag.IntKeyMap:
                return ReadIntKeyMapBody(ref reader, Nest(depth));
            default:
                reader.Fail($"unknown type tag {((byte)tag).ToString(CultureInfo.InvariantCulture)}");
                return null!;
        }
    }

    /// <summary>The shared box of a small number (counts, ids, states, levels); null for any other.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static object? Shared(int value, int min, object[] boxes)
    {
        uint index = (uint)(value - min);
        return index < (uint)boxes.Length ? boxes[index] : null;
    }

    /// <summary>A new box, charged before it is made.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static object Boxed<T>(ref WireReader reader, T value)
        where T : struct
    {
        reader.Charge(DecodeCost.Box);
        return value;
    }

    private static int Nest(int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new WireFormatException($"containers nested deeper than {MaxDepth.ToString(CultureInfo.InvariantCulture)}");
        }

        return depth + 1;
    }

    private static void WriteEnum(WireWriter writer, object value)
    {
        // Unboxing a boxed enum as its underlying type is allowed and allocates nothing.
        switch (Type.GetTypeCode(value.GetType()))
        {
            case TypeCode.Byte:
                writer.WriteByteValue((byte)value);
                return;
            case TypeCode.Int16:
                writer.WriteShortValue((short)value);
                return;
            case TypeCode.Int32:
                writer.WriteIntValue((int)value);
                return;
            case TypeCode.Int64:
                writer.WriteLongValue((long)value);
                return;
            default:
                throw new WireFormatException($"enum {value.GetType().FullName} has an underlying type that cannot travel");
        }
    }

    /// <summary>
    /// Array covariance lets a uint[] pass as an int[], an enum array as its underlying type's, a string[] as an
    /// object[]: only the exact types travel, so that the receiver gets what was sent.
    /// </summary>
    private static void WriteArray(WireWriter writer, Array array, int depth)
    {
        Type type = array.GetType();
        if (type == typeof(byte[]))
        {
            writer.WriteByteArrayValue((byte[])array);
        }
        else if (type == typeof(short[]))
        {
            writer.WriteShortArrayValue((short[])array);
        }
        else if (type == typeof(int[]))
        {
            writer.WriteIntArrayValue((int[])array);
        }
        else if (type == typeof(long[]))
        {
            writer.WriteLongArrayValue((long[])array);
        }
        else if (type == typeof(float[]))
        {
            writer.WriteFloatArrayValue((float[])array);
        }
        else if (type == typeof(double[]))
        {
            writer.WriteDoubleArrayValue((double[])array);
        }
        else if (type == typeof(string[]))
        {
            writer.WriteStringArrayValue((string?[])array);
        }
        else if (type == typeof(object[]))
        {
            WriteObjectArray(writer, (object?[])array, Nest(depth));
        }
        else
        {
            throw new WireFormatException($"values of type {type.FullName} cannot travel");
        }
    }

    private static T[] ReadPrimitiveArray<T>(ref WireReader reader)
        where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        int count = reader.ReadCount(size);
        reader.Charge(DecodeCost.Array(count, size));
        ReadOnlySpan<byte> bytes = reader.ReadSpan(count * size);
        T[] array = count == 0 ? [] : GC.AllocateUninitializedArray<T>(count);
        Span<byte> target = MemoryMarshal.AsBytes(array.AsSpan());
        bytes.CopyTo(target);
        if (!BitConverter.IsLittleEndian)
        {
            ReverseEach(target, size);
        }

        return array;
    }

    internal static void ReverseEach(Span<byte> bytes, int size)
    {
        if (size == 1)
        {
            return;
        }

        for (int i = 0; i < bytes.Length; i += size)
        {
            bytes.Slice(i, size).Reverse();
        }
    }

    private static string?[] ReadStringArray(ref WireReader reader)
    {
        int count = reader.ReadCount(1);
        reader.Charge(DecodeCost.References(count));
        string?[] array = count == 0 ? [] : new string?[count];
        for (int i = 0; i < array.Length; i++)
        {
            array[i] = reader.ReadNullableString();
        }

        return array;
    }

    private static void WriteObjectArray(WireWriter writer, object?[] array, int depth)
    {
        writer.WriteObjectArrayStart(array.Length);
        foreach (object? element in array)
        {
            WriteValue(writer, element, depth);
        }
    }

    private static object?[] ReadObjectArray(ref WireReader reader, int depth)
    {
        int count = reader.ReadCount(1);
        reader.Charge(DecodeCost.References(count));
        object?[] array = count == 0 ? [] : new object?[count];
        // Through a span: an element store then needs no check of the array's element type.
        Span<object?> elements = array;
        for (int i = 0; i < elements.Length; i++)
        {
            elements[i] = ReadValue(ref reader, depth);
        }

        return array;
    }

    private static void WriteByteKeyEntries(WireWriter writer, Dictionary<byte, object?> map, int depth)
    {
        foreach (KeyValuePair<byte, object?> entry in map)
        {
            writer.WriteKey(entry.Key);
            WriteValue(writer, entry.Value, depth);
        }
    }

    private static Dictionary<byte, object?> ReadByteKeyMapBody(ref WireReader reader, int depth)
    {
        int count = ReadByteKeyCount(ref reader);
        var map = NewMap<byte>(ref reader, count);
        FillByteKeyMap(ref reader, depth, map, count);
        return map;
    }

    private static int ReadByteKeyCount(ref WireReader reader)
    {
        int count = reader.ReadCount(2);
        if (count > ByteKeyCount)
        {
            reader.Fail($"{count.ToString(CultureInfo.InvariantCulture)} entries cannot all have different byte keys");
        }

        return count;
    }

    private static void FillByteKeyMap(ref WireReader reader, int depth, Dictionary<byte, object?> map, int count)
    {
        for (int i = 0; i < count; i++)
        {
            byte key = reader.ReadByte();
            if (!map.TryAdd(key, ReadValue(ref reader, depth)))
            {
                reader.Fail($"duplicate key {key.ToString(CultureInfo.InvariantCulture)}");
            }
        }
    }

    private static void WriteIntKeyEntries(WireWriter writer, Dictionary<int, object?> map, int depth)
    {
        foreach (KeyValuePair<int, object?> entry in map)
        {
            writer.WriteInt32(entry.Key);
            WriteValue(writer, entry.Value, depth);
        }
    }

    private static Dictionary<int, object?> ReadIntKeyMapBody(ref WireReader reader, int depth)
    {
        int count = reader.ReadCount(5);
        var map = NewMap<int>(ref reader, count);
        for (int i = 0; i < count; i++)
        {
            int key = reader.ReadInt32();
            if (!map.TryAdd(key, ReadValue(ref reader, depth)))
            {
                reader.Fail($"duplicate key {key.ToString(CultureInfo.InvariantCulture)}");
            }
        }

        return map;
    }

    /// <summary>
    /// A map for <paramref name="count"/> entries, charged for its storage: the least it can take before it is made,
    /// then what the runtime gave it (its sizes step up by primes).
    /// </summary>
    private static Dictionary<TKey, object?> NewMap<TKey>(ref WireReader reader, int count)
        where TKey : notnull
    {
        long least = DecodeCost.Map(count);
        reader.Charge(least);
        var map = new Dictionary<TKey, object?>(count);
        reader.Charge(DecodeCost.Map(map.EnsureCapacity(0)) - least);
        return map;
    }

    private static object[] CreateBoxes(int min, int count, Func<int, object> box)
    {
        var boxes = new object[count];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = box(min + i);
        }

        return boxes;
    }

    private static object[] CreateByteBoxes()
    {
        var boxes = new object[256];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = (byte)i;
        }

        return boxes;
    }
}
