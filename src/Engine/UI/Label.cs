using System.Numerics;

namespace Engine.UI;

/// <summary>A line or block of text in the widget's rectangle, with an optional shadow or outline in the effect colour.</summary>
public sealed class Label : Widget
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public Color EffectColor { get; set; } = Color.Black;

    public LabelEffect Effect { get; set; }

    /// <summary>In UI units: the shadow's offset, or the outline's width in x.</summary>
    public Vector2 EffectDistance { get; set; } = Vector2.One;
}
