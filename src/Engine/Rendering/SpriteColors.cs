namespace Engine.Rendering;

/// <summary>A stable colour for a sprite name (FNV-1a hash to hue), the same on every run and machine.</summary>
internal static class SpriteColors
{
    private const float Saturation = 0.55f;
    private const float Value = 0.85f;

    public static Color For(string name)
    {
        uint hash = 2166136261;
        for (int i = 0; i < name.Length; i++)
        {
            hash = (hash ^ name[i]) * 16777619;
        }
        return FromHue(hash % 360 / 60f);
    }

    /// <summary>HSV to RGB at the fixed saturation and value; <paramref name="sector"/> is hue / 60°.</summary>
    private static Color FromHue(float sector)
    {
        float c = Value * Saturation;
        float x = c * (1f - System.MathF.Abs((sector % 2f) - 1f));
        float m = Value - c;
        (float r, float g, float b) = (int)sector switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
