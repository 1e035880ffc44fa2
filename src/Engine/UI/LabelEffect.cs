namespace Engine.UI;

/// <summary>What a label draws in its effect colour behind its text.</summary>
public enum LabelEffect
{
    None,

    /// <summary>The text once more, moved by the effect distance (x right, y down).</summary>
    Shadow,

    /// <summary>A rim around every glyph, as wide as the effect distance's x.</summary>
    Outline,
}
