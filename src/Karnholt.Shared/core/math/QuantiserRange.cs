using System;
using System.Globalization;

namespace Core;

/// <summary>The range check both quantisers share: callers clamp first, anything else is a bug worth an error.</summary>
internal static class QuantiserRange
{
    public static void Check(float value, float minValue, float maxValue)
    {
        if (value < minValue || value > maxValue || float.IsNaN(value))
        {
            throw new ArgumentOutOfRangeException(
                nameof(value),
                string.Format(CultureInfo.InvariantCulture, "value = {2} should be between {0} and {1}", minValue, maxValue, value));
        }
    }
}
