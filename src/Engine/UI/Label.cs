namespace Engine.UI;

/// <summary>A line or block of text in the widget's rectangle; the effect colour is its outline.</summary>
public sealed class Label : Widget
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public Color EffectColor { get; set; } = Color.Black;
}
