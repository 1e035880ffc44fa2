/*
 * Supplies a set of sample parameter values, with edge cases such as nulls, NaN, empty arrays and
 * nested containers, and a deep comparison to check them against what comes back. AssertSame walks
 * two values in step and calls itself for the contents of maps and arrays, extending a path such
 * as value[20][1] so that a failure names the nested element. No state is shared: a call to
 * EveryType builds a new dictionary, which a test may change freely.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Xunit;

namespace Realtime.Tests.Support;

/// <summary>Parameter values of every type the wire carries, and a comparison that insists on the exact types.</summary>
internal static class Values
{
    /// <summary>
    /// Indexed initialisers overwrite silently, so a key used twice would lose a case instead of
    /// failing.
    /// </summary>
    public static Dictionary<byte, object?> EveryType() => new()
    {
        [0] = (byte)7,
        [1] = null,
        [2] = true,
        [3] = false,
        [4] = byte.MaxValue,
        [5] = (short)-12345,
        [6] = int.MinValue,
        [7] = long.MaxValue,
        [8] = 1.5f,
        [9] = -2.25e300,
        [10] = "Grüße, ☃ and 𝄞",
        [11] = string.Empty,
        [12] = new byte[] { 0, 255, 7 },
        [13] = new short[] { -1, 2, short.MaxValue },
        [14] = new[] { int.MaxValue, 0, -5 },
        [15] = new[] { long.MinValue, 42L },
        [16] = new[] { float.NaN, -0.5f, float.PositiveInfinity },
        [17] = new[] { double.Epsilon, 3.0 },
        [18] = new[] { "a", null, string.Empty },
        [19] = new object?[] { (short)1, null, new object?[] { 2.5f, "x" }, new byte[0] },
        [20] = new Dictionary<byte, object?> { [0] = (short)3, [1] = new object?[] { new Dictionary<byte, object?>() } },
        [21] = new Dictionary<int, object?> { [2] = 1001, [4] = "name", [131072] = (short)1500, [524288] = new[] { "quest" } },
        [22] = Array.Empty<object?>(),
        [33] = new short[0],
    };

    /// <summary>Equal values of exactly equal types, all the way down; floats compare by their bits so that NaN counts.</summary>
    public static void AssertSame(object? expected, object? actual, string path = "value")
    {
        if (expected == null)
        {
            Assert.True(actual == null, $"{path}: expected null, got {actual}");
            return;
        }

        Assert.True(actual != null, $"{path}: expected {expected}, got null");
        // Runs before the switch, so its casts cannot fail, and a short 3 that comes back as an
        // int 3 is reported here.
        Assert.True(expected.GetType() == actual!.GetType(), $"{path}: expected a {expected.GetType().Name}, got a {actual.GetType().Name}");
        switch (expected)
        {
            case float number:
                Assert.Equal(BitConverter.SingleToInt32Bits(number), BitConverter.SingleToInt32Bits((float)actual));
                break;
            case double number:
                Assert.Equal(BitConverter.DoubleToInt64Bits(number), BitConverter.DoubleToInt64Bits((double)actual));
                break;
            case IDictionary map:
                var other = (IDictionary)actual;
                // Equal counts plus every expected key present rule out extra keys; the order of
                // entries does not matter.
                Assert.Equal(map.Count, other.Count);
                foreach (DictionaryEntry entry in map)
                {
                    Assert.True(other.Contains(entry.Key), $"{path}: key {entry.Key} missing");
                    AssertSame(entry.Value, other[entry.Key], $"{path}[{entry.Key}]");
                }

                break;
            case Array array:
                var otherArray = (Array)actual;
                Assert.Equal(array.Length, otherArray.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    // GetValue boxes the element, so elements pass the same null, type and bit
                    // checks; one index suits one-dimensional arrays only.
                    AssertSame(array.GetValue(i), otherArray.GetValue(i), $"{path}[{i}]");
                }

                break;
            default:
                Assert.Equal(expected, actual);
                break;
        }
    }
}
