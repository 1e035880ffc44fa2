/*
 * Checks the writer's individual pieces against the sizes WireSize predicts and against what the
 * reader makes of the bytes. Pieces pairs each write action with its expected size and value, and
 * one theory runs them by name; the other tests cover counts, an event assembled by hand and the
 * size limit. Elements and Entry write the composite values, and they have to stay in step with
 * the expectations that describe them.
 */
using System;
using System.Collections.Generic;
using Realtime.Tests.Support;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>The pieces of the wire format as the writer writes them: the bytes each takes, and what each reads back as.</summary>
public sealed class WireWriterTests
{
    /// <summary>
    /// Keyed by name because attribute arguments cannot hold delegates, so the theory passes a
    /// string and looks the rest up. The two int arrays sit at either side of the count's second
    /// byte: 127 elements take 1 + 1 + 508 = 510 bytes and 128 take 1 + 2 + 512 = 515.
    /// </summary>
    private static readonly Dictionary<string, (Action<WireWriter> Write, int Size, object? Value)> Pieces = new()
    {
        ["null"] = (w => w.WriteNull(), WireSize.Null, null),
        ["true"] = (w => w.WriteBoolValue(true), WireSize.Bool, true),
        ["byte"] = (w => w.WriteByteValue(200), WireSize.Byte, (byte)200),
        ["short"] = (w => w.WriteShortValue(-300), WireSize.Short, (short)-300),
        ["int"] = (w => w.WriteIntValue(int.MinValue), WireSize.Int, int.MinValue),
        ["long"] = (w => w.WriteLongValue(1L << 40), WireSize.Long, 1L << 40),
        ["float"] = (w => w.WriteFloatValue(-1.5f), WireSize.Float, -1.5f),
        ["double"] = (w => w.WriteDoubleValue(2.25e300), WireSize.Double, 2.25e300),
        ["string"] = (w => w.WriteStringValue("späť ☃"), WireSize.String("späť ☃"), "späť ☃"),
        ["short[]"] = (w => w.WriteShortArrayValue([1, -1, short.MaxValue]), WireSize.ShortArray(3), new short[] { 1, -1, short.MaxValue }),
        ["int[] of 127"] = (w => w.WriteIntArrayValue(new int[127]), WireSize.IntArray(127), new int[127]),
        ["int[] of 128"] = (w => w.WriteIntArrayValue(new int[128]), WireSize.IntArray(128), new int[128]),
        ["object[]"] = (w => Elements(w, 2), WireSize.ObjectArrayStart(2) + WireSize.Short + WireSize.Null, new object?[] { (short)7, null }),
        ["byte-keyed map"] = (w => Entry(w), WireSize.ByteKeyMapStart(1) + WireSize.Key + WireSize.Int, new Dictionary<byte, object?> { [9] = 1001 }),
    };

    /// <summary>
    /// Each name has to be a key in Pieces, or the lookup throws; a piece added there is not run
    /// until it is named here as well.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("byte")]
    [InlineData("short")]
    [InlineData("int")]
    [InlineData("long")]
    [InlineData("float")]
    [InlineData("double")]
    [InlineData("string")]
    [InlineData("short[]")]
    [InlineData("int[] of 127")]
    [InlineData("int[] of 128")]
    [InlineData("object[]")]
    [InlineData("byte-keyed map")]
    public void EachValueTakesTheBytesItsSizeSaysAndReadsBackAsWritten(string piece)
    {
        (Action<WireWriter> write, int size, object? value) = Pieces[piece];
        using var writer = new WireWriter();
        // A byte in front keeps the value from starting at offset 0, so the size has to hold
        // wherever in the message the value lies.
        writer.WriteByte(0xEE);

        write(writer);

        Assert.Equal(1 + size, writer.Length);
        var reader = new WireReader(writer.WrittenSpan[1..]);
        // The reader is passed by reference so that it advances, which lets the check after this
        // one prove that the value used up all its bytes.
        Values.AssertSame(value, WireCodec.ReadValue(ref reader, 1));
        reader.ExpectEnd();
    }

    /// <summary>Each count at either side of where it takes one byte more.</summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(127, 1)]
    [InlineData(128, 2)]
    [InlineData(16383, 2)]
    [InlineData(16384, 3)]
    [InlineData(2097151, 3)]
    [InlineData(2097152, 4)]
    [InlineData(268435455, 4)]
    [InlineData(268435456, 5)]
    [InlineData(int.MaxValue, 5)]
    public void ACountTakesOneByteForEachSevenBitsAndReadsBack(int count, int bytes)
    {
        using var writer = new WireWriter();

        writer.WriteCount(count);

        // The prediction and the bytes written are checked together, as both have to agree. For
        // example, 16383 fills 14 bits and takes two bytes, while 16384 needs a 15th bit and takes
        // three.
        Assert.Equal((bytes, bytes), (WireSize.Count(count), writer.Length));
        var reader = new WireReader(writer.WrittenSpan);
        Assert.Equal((uint)count, reader.ReadVarUInt());
    }

    [Fact]
    public void ANegativeCountIsRefused()
    {
        using var writer = new WireWriter();

        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteCount(-1));
        // The refusal has to come before anything is written. Taken as unsigned, -1 would be
        // 4294967295, a count no reader could satisfy.
        Assert.Equal(0, writer.Length);
    }

    [Fact]
    public void AnEventWrittenPieceByPieceReadsAsItsCodeAndParameters()
    {
        using var writer = new WireWriter();

        // The head announces two parameters, and the caller then has to write exactly that many,
        // each as a key followed by its value.
        writer.WriteEventHead(34, 2);
        writer.WriteKey(1);
        writer.WriteLongValue(-5);
        writer.WriteKey(2);
        Elements(writer, 1);

        Assert.Equal(WireSize.EventHead(2) + (2 * WireSize.Key) + WireSize.Long + WireSize.ObjectArrayStart(1) + WireSize.Short, writer.Length);
        EventData read = WireCodec.ReadEvent(writer.WrittenSpan);
        Assert.Equal(34, read.Code);
        // The -5L has to come back as a long although it would fit a short, since the written type
        // is kept.
        Values.AssertSame(new Dictionary<byte, object?> { [1] = -5L, [2] = new object?[] { (short)7 } }, read.Parameters);
    }

    /// <summary>
    /// A message of exactly the largest size is written; a byte more is refused, whatever piece brings it, and however
    /// large a buffer the writer started with.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1024)]
    [InlineData(1, false, 1024)]
    [InlineData(0, true, 2 * WireCodec.MaxMessageSize)]
    [InlineData(1, false, 2 * WireCodec.MaxMessageSize)]
    public void TheWriterStopsAtTheLargestMessage(int beyond, bool fits, int initialCapacity)
    {
        using var writer = new WireWriter(initialCapacity);
        // Leaves room for exactly one short when beyond is 0, and one byte too little when it is
        // 1.
        writer.WriteBytes(new byte[WireCodec.MaxMessageSize - WireSize.Short + beyond]);

        // Recorded instead of asserted, because the same line has to succeed in some cases and be
        // refused in others.
        Exception? refused = Record.Exception(() => writer.WriteShortValue(1));

        Assert.Equal(fits, refused == null);
        Assert.True(fits || refused is WireFormatException);
        // A refused write has to leave the length as it was, with no part of the short behind.
        Assert.Equal(fits ? WireCodec.MaxMessageSize : WireCodec.MaxMessageSize - WireSize.Short + beyond, writer.Length);
    }

    /// <summary>An object[] of <paramref name="count"/> elements: a short 7, then nulls.</summary>
    private static void Elements(WireWriter writer, int count)
    {
        // The count is announced before the elements, so the calls below have to add up to it. The
        // short is written in any case, so count has to be at least 1.
        writer.WriteObjectArrayStart(count);
        writer.WriteShortValue(7);
        for (int i = 1; i < count; i++)
        {
            writer.WriteNull();
        }
    }

    /// <summary>
    /// Writes one entry, key 9 with the int 1001, which the expected size and dictionary in Pieces
    /// repeat; change them together.
    /// </summary>
    private static void Entry(WireWriter writer)
    {
        writer.WriteByteKeyMapStart(1);
        writer.WriteKey(9);
        writer.WriteIntValue(1001);
    }
}
