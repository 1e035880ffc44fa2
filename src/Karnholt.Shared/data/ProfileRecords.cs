using System;
using System.Buffers.Binary;
using System.Collections.Generic;

namespace Karnholt;

/// <summary>
/// The item records of a profile (characters, weapons, quests) as the hero data carries them: one blob per kind,
/// each record three little-endian 16-bit fields.
/// </summary>
public static class ProfileRecords
{
    public const int RecordSize = 6;

    /// <summary>One blob of the items' records, in the items' order.</summary>
    public static byte[] Write<T>(ICollection<T> items, Func<T, (short First, short Second, short Third)> fields)
    {
        byte[] blob = new byte[items.Count * RecordSize];
        int offset = 0;
        foreach (T item in items)
        {
            (short first, short second, short third) = fields(item);
            Span<byte> record = blob.AsSpan(offset, RecordSize);
            BinaryPrimitives.WriteInt16LittleEndian(record, first);
            BinaryPrimitives.WriteInt16LittleEndian(record[2..], second);
            BinaryPrimitives.WriteInt16LittleEndian(record[4..], third);
            offset += RecordSize;
        }
        return blob;
    }

    /// <summary>The whole record at <paramref name="offset"/>; the caller keeps to whole records.</summary>
    public static (short First, short Second, short Third) Read(ReadOnlySpan<byte> blob, int offset)
    {
        ReadOnlySpan<byte> record = blob.Slice(offset, RecordSize);
        return (BinaryPrimitives.ReadInt16LittleEndian(record), BinaryPrimitives.ReadInt16LittleEndian(record[2..]), BinaryPrimitives.ReadInt16LittleEndian(record[4..]));
    }
}
