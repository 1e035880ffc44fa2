/*
 * Checks that messages survive encoding and decoding with their values and types intact, that
 * unsupported values and malformed bytes end in a WireFormatException, and that decoding allocates
 * in proportion to the body. Theory data members supply the cases. RoundTrip encodes a parameter
 * map as an event and reads it back, while Decode reads a body several times and reports whether
 * it decoded and what it allocated, which tests hold against Bound, plus RefusalSlack when the
 * body is refused. The last test turns to the sending side and measures MessageFramer once its
 * buffers are warm.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Karnholt.Fixtures;
using Realtime.Security;
using Realtime.Tests.Support;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

public sealed class WireCodecTests
{
    /// <summary>
    /// These enums differ in underlying type because that type decides the outcome: those over
    /// byte, short, int and long travel as that integer, and the one over sbyte is refused.
    /// </summary>
    public enum ByteKind : byte
    {
        Seven = 7,
    }

    public enum ShortKind : short
    {
        /// <summary>
        /// Negative and outside a byte's range, so both the sign and the upper byte have to
        /// survive.
        /// </summary>
        Low = -300,
    }

    public enum IntKind
    {
        /// <summary>
        /// This is 2 to the 17th, whose low 16 bits are zero, so a value cut to a short would
        /// arrive as 0.
        /// </summary>
        Big = 131072,
    }

    public enum LongKind : long
    {
        /// <summary>
        /// Bit 40 lies above the low 32 bits, so a value cut to an int would arrive as 0.
        /// </summary>
        Huge = 1L << 40,
    }

    public enum SignedByteKind : sbyte
    {
        One = 1,
    }

    public static TheoryData<byte, object?> EveryValue()
    {
        var data = new TheoryData<byte, object?>();
        // Each pair becomes a theory case of its own, so a failure points at the one value that
        // did not survive.
        foreach (KeyValuePair<byte, object?> entry in Values.EveryType())
        {
            data.Add(entry.Key, entry.Value);
        }

        return data;
    }

    /// <summary>
    /// The casts set the type of the expected box: a bare 7 would be boxed as an int, while
    /// ByteKind.Seven has to come back as a byte.
    /// </summary>
    public static TheoryData<object, object> Enums() => new()
    {
        { ByteKind.Seven, (byte)7 },
        { ShortKind.Low, (short)-300 },
        { IntKind.Big, 131072 },
        { LongKind.Huge, 1L << 40 },
    };

    public static TheoryData<string, object> Unsendable()
    {
        // The array's one element is the array itself, so a writer that descended into it without
        // a depth limit would never reach an end.
        var cycle = new object?[1];
        cycle[0] = cycle;
        // A uint is refused even when its value, like 5, would fit an int, because the type
        // decides and not the number. Nest(16) is sixteen arrays around a null, one array more
        // than SixteenLevelsOfNestingStillTravel sends, so the two cases hold the nesting limit
        // from both sides.
        return new TheoryData<string, object>
        {
            { "uint", 5u },
            { "list", new List<int> { 1 } },
            { "enum over sbyte", SignedByteKind.One },
            { "array of arrays", new[] { new[] { "a" } } },
            { "string-keyed map", new Dictionary<string, object?>() },
            { "array holding itself", cycle },
            { "17 levels", Nest(16) },
        };
    }

    /// <summary>Arrays that array covariance would let pass as a supported array type, each with the value it would change.</summary>
    public static TheoryData<object> CovariantArrays() => new()
    {
        new[] { uint.MaxValue },
        new sbyte[] { -1 },
        new ushort[] { ushort.MaxValue },
        new[] { ulong.MaxValue },
        new[] { IntKind.Big },
        new[] { ByteKind.Seven },
        new[] { ShortKind.Low },
        new[] { LongKind.Huge },
        new[] { new List<int>() },
        new char[] { 'a' },
        new bool[] { true },
    };

    /// <summary>Bodies built to make a decoder allocate far more than their size, and whether each is valid.</summary>
    public static TheoryData<string, byte[], bool> CraftedBodies() => new()
    {
        { "object arrays nested 15 deep, each claiming the whole body", Malformed.NestedClaims(WireTag.ObjectArray, 15, 480 * 1024), false },
        { "byte-keyed maps nested 15 deep, each claiming the whole body", Malformed.NestedClaims(WireTag.ByteKeyMap, 15, 480 * 1024), false },
        { "int-keyed maps nested 15 deep, each claiming the whole body", Malformed.NestedClaims(WireTag.IntKeyMap, 15, 480 * 1024), false },
        { "one object array of nulls as large as the body", Malformed.NestedClaims(WireTag.ObjectArray, 1, 480 * 1024), true },
        { "empty maps", Malformed.ArrayOf(100_000, [(byte)WireTag.ByteKeyMap, 0]), false },
        { "one-entry maps", Malformed.ArrayOf(98_000, [(byte)WireTag.ByteKeyMap, 1, 0, (byte)WireTag.Null]), false },
        { "one-entry int-keyed maps", Malformed.ArrayOf(60_000, [(byte)WireTag.IntKeyMap, 1, 0, 0, 0, 0, (byte)WireTag.Null]), false },
        { "empty object arrays", Malformed.ArrayOf(100_000, [(byte)WireTag.ObjectArray, 0]), true },
        { "one-letter strings in an object array", Malformed.ArrayOf(100_000, [(byte)WireTag.String, 1, (byte)'a']), true },
        { "one-letter strings in a string array", Malformed.OneLetterStrings(200_000), true },
        { "boxed shorts", Malformed.ArrayOf(100_000, [(byte)WireTag.Short, 1, 0]), true },
        { "one-element int arrays", Malformed.ArrayOf(60_000, [(byte)WireTag.IntArray, 1, 1, 0, 0, 0]), true },
        { "a full parameter map of flags", Malformed.Flags(256), true },
    };

    /// <summary>
    /// Forwards the cases because MemberData, given just a name, looks for that member on the test
    /// class.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedBodies() => Malformed.EventBodies();

    [Theory]
    [MemberData(nameof(EveryValue))]
    public void EveryValueComesBackWithItsExactType(byte key, object? value)
    {
        EventData decoded = RoundTrip(new Dictionary<byte, object?> { [key] = value });

        Values.AssertSame(value, decoded.Parameters[key]);
    }

    /// <summary>Numbers at either edge of the shared boxes (shorts -2048 to 4095, ints -128 to 1023) and one past each.</summary>
    public static TheoryData<object> SmallNumbers() => new()
    {
        (short)-129, (short)-128, (short)1023, (short)1024, -129, -128, 1023, 1024, short.MinValue, int.MaxValue,
        (short)-2049, (short)-2048, (short)4095, (short)4096, short.MaxValue,
    };

    [Theory]
    [MemberData(nameof(SmallNumbers))]
    public void SmallNumbersComeBackWithTheirTypeAndValueFromSharedBoxesOrNew(object number)
    {
        // The number goes once straight into the map and twice into an object array, so both ways
        // of decoding it are covered, as is the same value repeated within one message.
        EventData decoded = RoundTrip(new Dictionary<byte, object?> { [1] = number, [2] = new object?[] { number, number } });

        Values.AssertSame(number, decoded.Parameters[1]);
        Values.AssertSame(new object?[] { number, number }, decoded.Parameters[2]);
    }

    [Fact]
    public void AResponseKeepsCodeReturnCodeMessageAndParameters()
    {
        using var writer = new WireWriter();
        // The negative return code needs its sign kept, and the message has letters outside ASCII,
        // so its character count differs from its encoded length.
        var response = new OperationResponse(42, -2, "späť", Values.EveryType());
        WireCodec.WriteResponse(writer, response);

        OperationResponse decoded = WireCodec.ReadResponse(writer.WrittenSpan);

        Assert.Equal((42, (short)-2, "späť"), (decoded.OperationCode, decoded.ReturnCode, decoded.DebugMessage));
        Values.AssertSame(response.Parameters, decoded.Parameters);
    }

    [Fact]
    public void ARequestWithoutParametersAndAResponseWithoutMessageRoundTrip()
    {
        using var writer = new WireWriter();
        WireCodec.WriteRequest(writer, new OperationRequest(1, []));
        Assert.Empty(WireCodec.ReadRequest(writer.WrittenSpan).Parameters);

        // The request is read before this reset because the same writer is used again; without the
        // reset the response would follow the request's bytes, and ReadResponse would start on the
        // wrong message.
        writer.Reset();
        WireCodec.WriteResponse(writer, new OperationResponse(3, 256, null, []));
        // A missing message has to come back as null and not as an empty string.
        Assert.Null(WireCodec.ReadResponse(writer.WrittenSpan).DebugMessage);
    }

    [Fact]
    public void AMessageReadsAsTextWithItsTypesInTheInvariantCulture()
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so text formatted in the current culture would fail the
        // comparison below.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            string text = new OperationResponse(5, 1, "bad", new() { [1] = 1.5f, [2] = new short[] { 3 }, [3] = null }).ToString();

            // Values carry their runtime type name in parentheses, array elements each carry their
            // own, and null stands bare.
            Assert.Equal("OperationResponse 5 ReturnCode=1 DebugMessage=bad {1=(Single)1.5, 2=(Int16[])[(Int16)3], 3=null}", text);
        }
        finally
        {
            // Restored even when the assertion fails, so that later work on this thread does not
            // inherit the German culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [MemberData(nameof(Enums))]
    public void AnEnumTravelsAsItsUnderlyingInteger(object value, object expected)
    {
        // The enum type itself is not sent: IntKind.Big goes in and a plain int 131072 comes out,
        // so a receiver that wants the enum has to cast.
        EventData decoded = RoundTrip(new Dictionary<byte, object?> { [40] = value });

        Values.AssertSame(expected, decoded.Parameters[40]);
    }

    [Theory]
    [MemberData(nameof(Unsendable))]
    public void AValueTheFormatCannotCarryIsRefused(string name, object value)
    {
        using var writer = new WireWriter();

        // The refusal has to come while writing, before any bytes could be sent. Assert.Throws
        // accepts exactly this exception type, so a stack overflow guard or cast error of another
        // type would fail the case.
        var error = Assert.Throws<WireFormatException>(() => WireCodec.WriteEvent(writer, new EventData(1, new() { [1] = value })));
        Assert.False(string.IsNullOrEmpty(error.Message), name);
    }

    [Theory]
    [MemberData(nameof(CovariantArrays))]
    public void OnlyTheExactArrayTypesTravel(object array)
    {
        using var writer = new WireWriter();

        // The runtime lets a uint[] held as an object pass a test for int[], and uint.MaxValue
        // would then be written as -1. The writer has to compare exact types, and its message has
        // to name the array's real one, such as System.UInt32[].
        var error = Assert.Throws<WireFormatException>(() => WireCodec.WriteEvent(writer, new EventData(1, new() { [1] = array })));
        Assert.Contains(array.GetType().FullName!, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AStringWithALoneSurrogateArrivesWithTheReplacementCharacter()
    {
        // The first string has a high surrogate with no low one after it, the second a low one
        // with none before it. Neither is an error, but the text that arrives differs from the
        // text sent.
        EventData decoded = RoundTrip(new Dictionary<byte, object?> { [1] = "a\uD800b", [2] = new[] { "\uDC00" } });

        Assert.Equal("a\uFFFDb", decoded.Parameters[1]);
        Assert.Equal("\uFFFD", Assert.Single((string?[])decoded.Parameters[2]!));
    }

    [Theory]
    [MemberData(nameof(CraftedBodies))]
    public void DecodingAValidBodyAllocatesAtMostSixteenTimesItsSize(string name, byte[] body, bool valid)
    {
        (bool decoded, long allocated) = Decode(body);

        Assert.True(valid == decoded, name);
        // A valid body of 1,000 bytes may allocate 16 * 1,000 + 1,024 = 17,024 bytes; a refused
        // one may add 16,384 for its exception, 33,408 in all.
        Assert.InRange(allocated, 0, Bound(body) + (decoded ? 0 : RefusalSlack));
    }

    [Fact]
    public void TheAllocationBoundIsTheEdgeOfWhatDecodes()
    {
        // A cheap byte array leaves room for costly empty maps beside it; the body with the most that still decodes
        // allocates right up to the bound, and one more map is refused.
        byte[] payload = Malformed.ByteArray(20_000);
        // The search keeps two ends: a count taken to decode and a count taken to be refused.
        // Neither starting value is tried first; the assertions after the loop check whichever
        // ends remain.
        int accepted = 0;
        int refused = 20_000;
        // Each round halves the gap, starting with 10,000 maps, until the ends are neighbours.
        // This relies on more maps never decoding where fewer were refused.
        while (refused - accepted > 1)
        {
            int maps = (accepted + refused) / 2;
            if (Decode(Malformed.ArrayOf(maps, [(byte)WireTag.ByteKeyMap, 0], payload)).Decoded)
            {
                accepted = maps;
            }
            else
            {
                refused = maps;
            }
        }

        byte[] edge = Malformed.ArrayOf(accepted, [(byte)WireTag.ByteKeyMap, 0], payload);
        (bool decoded, long allocated) = Decode(edge);
        Assert.True(decoded);
        // The lower limit matters as much as the upper: a budget that refused bodies too early
        // would leave the edge more than 128 bytes under the bound.
        Assert.InRange(allocated, Bound(edge) - 128, Bound(edge));
        Assert.False(Decode(Malformed.ArrayOf(accepted + 1, [(byte)WireTag.ByteKeyMap, 0], payload)).Decoded);
    }

    /// <summary>
    /// Two maps of 256 byte keys, the second the first's first value, in bodies cut shorter than they claim (the bytes
    /// left would hold either claim alone): up to 993 bytes the budget refuses the inner map at its count; from 994 it
    /// is built, and the body is refused when its entries run out.
    /// </summary>
    public static TheoryData<int, string?> NestedFullMaps() => new()
    {
        { 853, "decoding would allocate more than 16 times the message's size at byte 10" }, // each claims 60 % of the body
        { 993, "decoding would allocate more than 16 times the message's size at byte 10" },
        { 994, "truncated at byte 994" },
        { Malformed.FullNestedMapsSize, null },
    };

    [Theory]
    [MemberData(nameof(NestedFullMaps))]
    public void NestedMapsThatClaimMoreThanTheBodyAreRefusedAtTheInnerCountByTheBudget(int bodySize, string? refusal)
    {
        byte[] body = Malformed.NestedFullMaps(bodySize);

        // An exception of another type turns into null here and would look like success, but
        // Decode below catches WireFormatException alone, so such an exception still fails the
        // test.
        WireFormatException? error = Record.Exception(() => WireCodec.ReadEvent(body)) as WireFormatException;

        Assert.Equal(refusal, error?.Message);
        Assert.InRange(Decode(body).Allocated, 0, Bound(body) + (refusal == null ? 0 : RefusalSlack));
    }

    [Fact]
    public void SixteenLevelsOfNestingStillTravel()
    {
        // Fifteen arrays around a null, the deepest value sent here that has to be accepted.
        EventData decoded = RoundTrip(new Dictionary<byte, object?> { [1] = Nest(15) });

        Values.AssertSame(Nest(15), decoded.Parameters[1]);
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public void MalformedBytesAreRefusedAsMalformed(string name, byte[] body)
    {
        // An index or overflow error escaping from the reader would fail the case, since the exact
        // exception type is required.
        var error = Assert.Throws<WireFormatException>(() => WireCodec.ReadEvent(body));
        Assert.False(string.IsNullOrEmpty(error.Message), name);
    }

    [Fact]
    public void RandomMutationsOfValidMessagesOnlyEverFailAsMalformed()
    {
        byte[] valid = Malformed.Encode(Values.EveryType());
        // The fixed seed gives the same mutations on every run, so a failure can be repeated.
        var random = new XorShift(20240611);
        int decoded = 0;
        for (int run = 0; run < 20_000; run++)
        {
            // Mutate edits a copy, so each run starts again from the valid message and damage does
            // not build up.
            byte[] mutated = Mutate(valid, random);
            try
            {
                WireCodec.ReadEvent(mutated);
                decoded++;
            }
            catch (WireFormatException)
            {
                // The one way a bad message may fail.
            }
        }

        // Some mutations (a changed number, say) stay valid; both outcomes must occur for the run to mean anything.
        Assert.InRange(decoded, 1, 19_999);
    }

    [Fact]
    public void EncodingIntoWarmBuffersAllocatesNothing()
    {
        var request = new OperationRequest(23, Values.EveryType());
        using var clear = new MessageFramer();
        using var encrypted = new MessageFramer();
        using var client = new KeyAgreement();
        using var server = new KeyAgreement();
        // Completing the client's side is enough, since this test encodes and does not decode.
        encrypted.SetSecure(client.Complete(server.PublicKey, true));
        // These first calls let each framer grow its buffers and do its one-time work before
        // counting starts; moved below the measurement, they would be charged to the loop.
        clear.TryEncode(request, false, true, 0, int.MaxValue, out _);
        encrypted.TryEncode(request, true, true, 0, int.MaxValue, out _);

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 100; i++)
        {
            clear.TryEncode(request, false, true, 0, int.MaxValue, out _);
            encrypted.TryEncode(request, true, true, 0, int.MaxValue, out _);
        }

        // The limit is exactly zero over 200 encodes, so even one small allocation in a single
        // round fails the test.
        Assert.Equal(0, ThreadAllocations.Since(before));
    }

    /// <summary>
    /// Goes through the real writer and reader, so an exception from either one surfaces in the
    /// calling test.
    /// </summary>
    private static EventData RoundTrip(Dictionary<byte, object?> parameters) => WireCodec.ReadEvent(Malformed.Encode(parameters));

    /// <summary>
    /// Counts arrays, not values: Nest(1) is [null] and Nest(3) is [[[null]]]. Anything below 1
    /// also gives [null], as the loop does not run.
    /// </summary>
    private static object?[] Nest(int levels)
    {
        object?[] inner = [null];
        for (int i = 1; i < levels; i++)
        {
            inner = [inner];
        }

        return inner;
    }

    /// <summary>What a refused body may cost beyond the bound: the exception and its message.</summary>
    private const long RefusalSlack = 16384;

    /// <summary>
    /// One undisturbed decode among these is enough for a true minimum; a higher number makes that
    /// likelier but lengthens every measured case.
    /// </summary>
    private const int Measurements = 5;

    /// <summary>16 times the body and 1 KiB for the message and its parameter map: what a valid body may allocate.</summary>
    private static long Bound(byte[] body) => (16L * body.Length) + 1024;

    /// <summary>
    /// Whether the body decodes, and the least the thread allocated over <see cref="Measurements"/> decodes of it. A
    /// collection that another test's thread sets off while the decode runs counts the rest of this thread's allocation
    /// context as allocated (kilobytes, seen on a loaded machine); the decode allocates the same each time, so the least
    /// is its own.
    /// </summary>
    private static (bool Decoded, long Allocated) Decode(byte[] body)
    {
        // The codec's shared boxes are made at its first use, which must not count here.
        WireCodec.ReadEvent(Malformed.Flags(1));
        bool decoded = false;
        // Starts at the largest value so that the first measurement always replaces it.
        long least = long.MaxValue;
        for (int i = 0; i < Measurements; i++)
        {
            long before = ThreadAllocations.Start();
            try
            {
                WireCodec.ReadEvent(body);
                decoded = true;
            }
            catch (WireFormatException)
            {
                decoded = false;
            }

            // Outside the try, so a refused decode is measured too, with the cost of its exception
            // included.
            least = Math.Min(least, ThreadAllocations.Since(before));
        }

        // The flag comes from the last decode; the body does not change between decodes, so it
        // speaks for them all.
        return (decoded, least);
    }

    /// <summary>
    /// Applies one to four random edits to a copy. The result can equal the input, when a byte is
    /// replaced by its own value, or be empty, when the cut falls at position 0.
    /// </summary>
    private static byte[] Mutate(byte[] valid, XorShift random)
    {
        var bytes = new List<byte>(valid);
        int edits = 1 + random.Next(4);
        // Stops early once nothing is left, because an empty list has no position to pick.
        for (int i = 0; i < edits && bytes.Count > 0; i++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    // Inserts before an existing byte, so this edit does not append to the end.
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 3:
                    bytes.RemoveAt(at);
                    break;
                default:
                    // Cuts the message off at the chosen position, which leaves counts and lengths
                    // before it claiming bytes that are gone.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return bytes.ToArray();
    }
}
