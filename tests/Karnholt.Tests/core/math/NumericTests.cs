/*
 * Pins exact results of the numeric and text helpers: quantisers, angle normalising, stacked
 * modifiers, short number and timer formats, a table of normal deviates and vector turns. The
 * tests feed literal input to a helper and compare with a literal result, with a tolerance where
 * float rounding gets in. The class keeps no fields; a test builds the object it checks. Several
 * expected texts hold a decimal point, so formatting that follows a comma culture would fail them.
 */
using System;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class NumericTests : RussianCultureTest
{
    /// <summary>
    /// The expected bytes fit value / 10 * 255 with the fraction cut off: 5 gives 127.5 and so 127,
    /// 9.99 gives 254.7 and so 254. Rounding to nearest would give 128 and 255.
    /// </summary>
    [Theory]
    [InlineData(10f, 255)]
    [InlineData(0f, 0)]
    [InlineData(5f, 127)]
    [InlineData(9.99f, 254)]
    public void ByteQuantiserTruncatesSoOnlyTheMaximumGivesTheTopByte(float value, byte expected)
    {
        var converter = new ByteFloatConverter(0f, 10f);
        Assert.Equal(expected, converter.ToByte(value));
    }

    /// <summary>
    /// The range of 100 is spread over 65535 steps counted from -32768. Zero lies at 32767.5 steps,
    /// cut to 32767, hence -1 and not 0; the way back gives about -0.0008, which two decimals
    /// accept.
    /// </summary>
    [Theory]
    [InlineData(-50f, -32768)]
    [InlineData(50f, 32767)]
    [InlineData(0f, -1)]
    public void ShortQuantiserMapsTheRangeOntoTheWholeWord(float value, short expected)
    {
        var converter = new ShortFloatConverter(-50f, 50f);
        Assert.Equal(expected, converter.ToShort(value));
        Assert.Equal(value, converter.ToFloat(expected), 2);
    }

    [Fact]
    public void QuantisersRefuseValuesOutsideTheirRangeWithTheExactText()
    {
        // 127 / 255 * 10 is 4.980, so a 5 that was cut to 127 does not come back exactly.
        Assert.Equal(4.98f, new ByteFloatConverter(0f, 10f).ToFloat(127), 2);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new ByteFloatConverter(0f, 10f).ToByte(10.5f));
        Assert.StartsWith("value = 10.5 should be between 0 and 10", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ShortFloatConverter(-50f, 50f).ToShort(-50.01f));
    }

    /// <summary>
    /// The result lies in the turn from -180 inclusive to 180 exclusive, so 180 and 540 both come
    /// out as -180. Inputs several turns away work too: -900 + 2 * 360 = -180.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-540f, -180f)]
    [InlineData(180f, -180f)]
    [InlineData(539.9f, 179.9f)]
    [InlineData(540f, -180f)]
    [InlineData(-181f, 179f)]
    [InlineData(-900f, -180f)]
    [InlineData(45f, 45f)]
    public void AnglesAreBroughtIntoTheirTurn(float angle, float expected)
    {
        Assert.Equal(expected, new AngleNormalizer(-180f).Normalize(angle), 3);
    }

    /// <summary>
    /// The plain difference from 170 to -170 is -340; adding a full turn gives the short way, 20.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 20f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(-90f, 90f, -180f)] // exactly half a turn takes the wrapped way
    [InlineData(90f, -90f, 180f)]
    public void TheShortestTurnBetweenTwoAngles(float from, float to, float expected)
    {
        Assert.Equal(expected, new AngleNormalizer(-180f).GetMinDelta(from, to), 3);
    }

    [Fact]
    public void ModifiersStackAndAMissingKeyIsReported()
    {
        ExpectLoggedError("Cannot find Adder");
        var f = new ModifiableFloat(10f);
        f.SetAdder(1, 2f);
        f.SetMultiplier(1, 1.5f);
        f.SetMultiplier(2, 3f);
        f.SetMultiplier(2, 2f); // replaces
        // Adders come before multipliers: (10 + 2) * 1.5 * 2 = 36. The other order would give 32,
        // and keeping the replaced 3 would give 108.
        Assert.Equal(36f, f.Value);

        f.RemoveAdder(7);
        Assert.Equal(36f, f.Value);
        Assert.True(EngineLog.Contains(LogType.Error, "Cannot find Adder"));
        f.Reset();
        Assert.Equal(10f, f.Value);

        var zero = new ModifiableFloat.WithInvAndSqr(0f);
        // A zero base gives an infinite inverse and no exception; a new base must then refresh
        // both the inverse and the square.
        Assert.True(float.IsPositiveInfinity(zero.InvValue));
        zero.BaseValue = 4f;
        Assert.Equal(16f, zero.SqrValue);
        Assert.Equal(0.25f, zero.InvValue);
    }

    /// <summary>
    /// Digits are cut, not rounded, and one decimal is kept below ten units: 1550 is 1.55K and
    /// reads 1.5K, while 12345 reads 12K. A zero decimal is dropped, as in 1K.
    /// </summary>
    [Theory]
    [InlineData(999d, "999")]
    [InlineData(1000d, "1K")]
    [InlineData(1550d, "1.5K")]
    [InlineData(9990d, "9.9K")]
    [InlineData(12345d, "12K")]
    [InlineData(1234567d, "1.2m")]
    [InlineData(5e9d, "5b")]
    [InlineData(2.5e15d, "2500t")] // past the last suffix the last one stays
    public void ShortNumbersAreWrittenTheSameInEveryCulture(double n, string expected)
    {
        Assert.Equal(expected, Utils.CoolNumberFormat(n, 0));
    }

    /// <summary>
    /// 3725 is 1 * 3600 + 2 * 60 + 5; a point, not a colon, stands before the seconds.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02.05")]
    [InlineData(0, "00:00.00")]
    [InlineData(59, "00:00.59")]
    public void TimersReadAsHoursMinutesSeconds(int seconds, string expected)
    {
        Assert.Equal(expected, Utils.TimerToString(seconds));
    }

    [Fact]
    public void TextHelpers()
    {
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", Utils.Md5Sum("hello"));
        Assert.Equal("{\"a\":\"1\",\"b\":\"say \\\"hi\\\"\"}", Utils.FromDictionaryToJson(new[] { KeyValuePair("a", "1"), KeyValuePair("b", "say \"hi\"") }));
        Assert.Equal("https://x/ava.png?s=Ж", Utils.DecodeUTF("https:\\/\\/x\\/ava.png?s=\\u0416"));
        // An escape with fewer than four hex digits is left as it stands instead of throwing.
        Assert.Equal("broken \\u12", Utils.DecodeUTF("broken \\u12"));
    }

    private static System.Collections.Generic.KeyValuePair<string, string> KeyValuePair(string k, string v) => new(k, v);

    [Fact]
    public void TheNormalTableStartsAsGivenWrapsAndStaysInsideTheOpenRange()
    {
        var random = new NormalDeviationRandom();
        Assert.Equal(-0.215817f, random.MinusOneToOne());
        // One call is done and this loop makes 1998 more, so the assertion after it sees call
        // 2000.
        for (int i = 2; i < 2000; i++)
        {
            random.MinusOneToOne();
        }
        Assert.Equal(0.292609f, random.MinusOneToOne()); // the 2000th call wraps to the first entry

        double sum = 0, squares = 0;
        foreach (float v in NormalDeviationRandom.Table)
        {
            Assert.InRange(v, -0.9999999f, 0.9999999f);
            sum += v;
            squares += v * v;
        }
        // The deviation is the root of the mean square less the squared mean; the divisor takes
        // the table to have 2000 entries.
        double mean = sum / 2000, deviation = Math.Sqrt((squares / 2000) - (mean * mean));
        Assert.InRange(mean, -0.05, 0.05);
        Assert.InRange(deviation, 0.29, 0.37);
    }

    [Fact]
    public void VectorHelpers()
    {
        // Positive angles turn from X towards Y, and the signed angles below follow the same
        // sense.
        System.Numerics.Vector2 turned = new System.Numerics.Vector2(1, 0).Rotate(90f);
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(1f, turned.Y, 5);
        Assert.Equal(MathF.PI / 2, Vector2Operations.SignAngleInRadians(new(1, 0), new(0, 1)), 5);
        Assert.Equal(-MathF.PI / 2, Vector2Operations.SignAngleInRadians(new(1, 0), new(0, -1)), 5);
    }
}
