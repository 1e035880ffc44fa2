namespace Core;

/// <summary>Packs a float of a known range into a signed 16-bit word and back: the minimum is -32768, the maximum 32767.</summary>
public sealed class ShortFloatConverter
{
    private static readonly float shortRange = 65535f;

    private readonly float minValue;
    private readonly float maxValue;
    private readonly float diffValue;

    public ShortFloatConverter(float minValue, float maxValue)
    {
        this.minValue = minValue;
        this.maxValue = maxValue;
        diffValue = maxValue - minValue;
    }

    public short ToShort(float value)
    {
        QuantiserRange.Check(value, minValue, maxValue);
        int steps = (int)(shortRange * ((value - minValue) / diffValue));
        return unchecked((short)(steps + short.MinValue));
    }

    public float ToFloat(short value) => minValue + (diffValue * ((value + 32768) / shortRange));
}
