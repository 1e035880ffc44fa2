namespace Engine.UI;

/// <summary>A whole texture stretched over the widget's rectangle, or fitted into it keeping its aspect ratio.</summary>
public sealed class TextureWidget : Widget
{
    public Texture? MainTexture { get; set; }

    public bool KeepAspectRatio { get; set; }
}
