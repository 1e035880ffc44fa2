namespace Engine;

/// <summary>
/// A picture a camera draws into instead of the screen (<see cref="Camera.TargetTexture"/>). Nothing is rasterised
/// ahead: a frame capture draws the camera's view wherever a texture widget shows this texture, at the widget's size.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height) : base(name, width, height)
    {
    }

    /// <summary>The camera that draws into this texture, or null.</summary>
    public Camera? Source { get; internal set; }
}
