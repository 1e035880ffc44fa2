
namespace Core;

/// <summary>Packs a float of a known range into one byte and back.</summary>
public sealed class ByteFloatConverter
{
    private static readonly float byteRange = 255f;

    private readonly float minValue;
    private readonly float maxValue;
    private readonly float diffValue;

    public ByteFloatConverter(float minValue, float maxValue)
    {
        this.minValue = minValue;
        this.maxValue = maxValue;
        diffValue = maxValue - minValue;
    }

    /// <summary>Truncates toward zero, so only the maximum itself gives 255; values outside the range are refused.</summary>
    public byte ToByte(float value)
    {
        QuantiserRange.Check(value, minValue, maxValue);
        return (byte)(byteRange * ((value - minValue) / diffValue));
    }

    public float ToFloat(byte value) => minValue + (diffValue * (value / byteRange));
}
