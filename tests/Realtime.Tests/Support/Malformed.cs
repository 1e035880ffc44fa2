using System;
using System.Collections.Generic;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests.Support;

/// <summary>Event bodies that are not valid messages, each broken in one way; the codec and the peer must refuse them all.</summary>
internal static class Malformed
{
    private const byte Code = 1;
    private const byte Key = 5;

    public static TheoryData<string, byte[]> EventBodies()
    {
        byte[] valid = Encode(Values.EveryType());
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "truncated", valid[..^1] },
            { "truncated in the middle", valid[..(valid.Length / 2)] },
            { "unknown tag", One(99) },
            { "string longer than the datagram", One((byte)WireTag.String, 50, (byte)'a', (byte)'b') },
            { "negative parameter count", [Code, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
            { "negative array count", One((byte)WireTag.IntArray, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F) },
            { "negative object array count", One((byte)WireTag.ObjectArray, 0x80, 0x80, 0x80, 0x80, 0x08) },
            { "100 MB length prefix", One([(byte)WireTag.ByteArray, .. VarUInt(100_000_000)]) },
            { "count beyond the bytes left", One((byte)WireTag.LongArray, 3, 1, 2, 3, 4, 5, 6, 7, 8) },
            { "varint longer than 32 bits", One((byte)WireTag.ByteArray, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01) },
            { "invalid UTF-8", One((byte)WireTag.String, 2, 0xC3, 0x28) },
            { "duplicate key", [Code, 2, Key, (byte)WireTag.Null, Key, (byte)WireTag.Null] },
            { "bytes after the message", [.. valid, 0] },
            { "depth 10,000", One(Nested(10_000)) },
            { "depth 17", One(Nested(16)) },
            { "string array element of 2^31 - 1 bytes", One([(byte)WireTag.StringArray, 1, .. VarUInt(0x8000_0000)]) },
            { "string array element of 2^31 bytes", One([(byte)WireTag.StringArray, 1, .. VarUInt(0x8000_0001)]) },
            { "string array element of 2^32 - 2 bytes", One([(byte)WireTag.StringArray, 1, .. VarUInt(0xFFFF_FFFF)]) },
            { "257 byte keys", One([(byte)WireTag.ByteKeyMap, .. VarUInt(257), .. new byte[514]]) },
        };
        return data;
    }

    public static byte[] Encode(Dictionary<byte, object?> parameters)
    {
        using var writer = new WireWriter();
        WireCodec.WriteEvent(writer, new EventData(Code, parameters));
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// An event whose parameter holds <paramref name="levels"/> containers of <paramref name="tag"/> inside each other,
    /// each claiming as many elements as the innermost really holds, so that every level's count fits the bytes left.
    /// </summary>
    public static byte[] NestedClaims(WireTag tag, int levels, int bodySize)
    {
        int entrySize = tag switch { WireTag.ObjectArray => 1, WireTag.ByteKeyMap => 2, _ => 5 };
        int count = (bodySize - (levels * 8)) / entrySize;
        var bytes = new List<byte>(bodySize) { Code, 1, Key };
        for (int i = 0; i < levels; i++)
        {
            bytes.Add((byte)tag);
            bytes.AddRange(VarUInt((uint)count));
            if (i < levels - 1)
            {
                bytes.AddRange(new byte[entrySize - 1]);
            }
        }

        // The innermost level's elements: nulls, under keys 0, 1, 2... where a map needs them.
        for (int i = 0; i < count; i++)
        {
            if (tag == WireTag.IntKeyMap)
            {
                bytes.AddRange(BitConverter.GetBytes(i));
            }
            else if (tag == WireTag.ByteKeyMap)
            {
                bytes.Add((byte)i);
            }

            bytes.Add((byte)WireTag.Null);
        }

        return bytes.ToArray();
    }

    /// <summary>
    /// An event whose parameter is a map of all 256 byte keys whose first value is another such map, cut to
    /// <paramref name="bodySize"/> bytes: <see cref="FullNestedMapsSize"/> hold both maps whole, fewer leave both
    /// counts claiming more entries than follow.
    /// </summary>
    public static byte[] NestedFullMaps(int bodySize)
    {
        List<byte> bytes = [Code, 1, Key, (byte)WireTag.ByteKeyMap, .. VarUInt(256), 0, (byte)WireTag.ByteKeyMap, .. VarUInt(256)];
        for (int i = 0; i < 256 + 255; i++)
        {
            bytes.Add((byte)(i < 256 ? i : i - 255));
            bytes.Add((byte)WireTag.Null);
        }

        return bytes.GetRange(0, bodySize).ToArray();
    }

    /// <summary>The size of <see cref="NestedFullMaps"/> with both maps whole.</summary>
    public const int FullNestedMapsSize = 10 + (2 * (256 + 255));

    /// <summary>
    /// An event whose parameter is an object array of <paramref name="count"/> copies of one tagged value, after
    /// <paramref name="head"/> (tagged values too, which the array also holds).
    /// </summary>
    public static byte[] ArrayOf(int count, byte[] element, params byte[][] head)
    {
        var bytes = new List<byte> { Code, 1, Key, (byte)WireTag.ObjectArray };
        bytes.AddRange(VarUInt((uint)(head.Length + count)));
        foreach (byte[] value in head)
        {
            bytes.AddRange(value);
        }

        for (int i = 0; i < count; i++)
        {
            bytes.AddRange(element);
        }

        return bytes.ToArray();
    }

    /// <summary>A tagged byte array of <paramref name="length"/> zeros.</summary>
    public static byte[] ByteArray(int length) => [(byte)WireTag.ByteArray, .. VarUInt((uint)length), .. new byte[length]];

    /// <summary>An event whose parameter is a string array of <paramref name="count"/> one-letter strings.</summary>
    public static byte[] OneLetterStrings(int count)
    {
        var bytes = new List<byte> { Code, 1, Key, (byte)WireTag.StringArray };
        bytes.AddRange(VarUInt((uint)count));
        for (int i = 0; i < count; i++)
        {
            bytes.Add(2);
            bytes.Add((byte)'a');
        }

        return bytes.ToArray();
    }

    /// <summary>An event whose parameters are <paramref name="count"/> bools, under keys 0, 1, 2...</summary>
    public static byte[] Flags(int count)
    {
        var bytes = new List<byte> { Code };
        bytes.AddRange(VarUInt((uint)count));
        for (int i = 0; i < count; i++)
        {
            bytes.Add((byte)i);
            bytes.Add((byte)WireTag.True);
        }

        return bytes.ToArray();
    }

    /// <summary>An event with one parameter whose tagged value is <paramref name="value"/>.</summary>
    private static byte[] One(params byte[] value) => [Code, 1, Key, .. value];

    /// <summary><paramref name="levels"/> object arrays of one element inside each other, around a null.</summary>
    private static byte[] Nested(int levels)
    {
        var bytes = new byte[(2 * levels) + 1];
        for (int i = 0; i < levels; i++)
        {
            bytes[2 * i] = (byte)WireTag.ObjectArray;
            bytes[(2 * i) + 1] = 1;
        }

        bytes[^1] = (byte)WireTag.Null;
        return bytes;
    }

    private static byte[] VarUInt(uint value)
    {
        var bytes = new List<byte>();
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }

        bytes.Add((byte)value);
        return bytes.ToArray();
    }
}
