using System;
using System.IO;

namespace Engine.Rendering;

/// <summary>
/// Pictures of what the client shows, at <see cref="Screen"/> size: the top-down world view of the main camera
/// (see <see cref="PlaneShape"/>, <see cref="MapBounds"/>, renderers' meshes or bounds) with every UI drawn over it. Text
/// uses the font shipped in the engine, so a capture looks the same on every machine. Main thread only.
/// </summary>
public static class ScreenCapture
{
    private static FrameRenderer? _renderer;

    internal static FrameRenderer Renderer => _renderer ??= new FrameRenderer();

    /// <summary>Draws the current frame and returns it as a PNG, 24-bit RGB.</summary>
    public static byte[] CapturePng()
    {
        FrameRenderer renderer = Renderer;
        renderer.Render();
        return renderer.EncodePng();
    }

    /// <summary>Draws the current frame and writes it as a PNG file, replacing any file there.</summary>
    public static void CaptureToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        File.WriteAllBytes(path, CapturePng());
    }
}
