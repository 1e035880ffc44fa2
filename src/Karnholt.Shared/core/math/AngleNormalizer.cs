using System;

namespace Core;

/// <summary>Brings angles in degrees into [minValue, minValue + 360) and finds the shortest turn between two of them.</summary>
public sealed class AngleNormalizer
{
    private readonly float minValue;
    private readonly float maxValue;

    public AngleNormalizer(float minValue)
    {
        this.minValue = minValue;
        maxValue = minValue + 360f;
    }

    public float Normalize(float angle)
    {
        if (angle >= minValue && angle < maxValue)
        {
            return angle;
        }
        if (angle >= maxValue)
        {
            int turns = ((int)(angle - maxValue) / 360) + 1;
            return angle - (360f * turns);
        }
        // Below the range: the fewest whole turns that reach the minimum.
        int up = (int)MathF.Ceiling((minValue - angle) / 360f);
        float raised = angle + (360f * up);
        return raised >= maxValue ? raised - 360f : raised;
    }

    public float GetMinDelta(float fromAngle, float toAngle)
    {
        float a = Normalize(fromAngle);
        float b = Normalize(toAngle);
        float direct = b - a;
        float wrapped = a < b ? b - (a + 360f) : (b + 360f) - a;
        return MathF.Abs(direct) < MathF.Abs(wrapped) ? direct : wrapped;
    }
}
