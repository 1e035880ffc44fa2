using System;
using System.IO;
using System.Runtime.Versioning;

namespace Engine.Rendering;

/// <summary>
/// Pictures of what the client shows, at <see cref="Screen"/> size: the top-down world view of the main camera
/// (see <see cref="PlaneShape"/>, <see cref="MapBounds"/>, renderers' meshes or bounds) with every UI drawn over it. Text
/// uses the font shipped in the engine, so a capture looks the same on every machine. Main thread only.
/// </summary>
public static class ScreenCapture
{
    private static FrameRenderer? _renderer;
    private static WorldLayer? _recordedWorld;
    private static UiLayer? _recordedUi;

    [UnsupportedOSPlatform("browser")]
    internal static FrameRenderer Renderer => _renderer ??= new FrameRenderer();

    /// <summary>The browser's picture of its canvas as a PNG, which the page takes; Skia draws it elsewhere.</summary>
    public static Func<byte[]>? PageCapture { get; set; }

    /// <summary>Draws the current frame and returns it as a PNG, 24-bit RGB.</summary>
    public static byte[] CapturePng()
    {
        if (OperatingSystem.IsBrowser())
        {
            return PageCapture?.Invoke() ?? throw new PlatformNotSupportedException("No page to take the picture of");
        }
        FrameRenderer renderer = Renderer;
        renderer.Render();
        return renderer.EncodePng();
    }

    /// <summary>
    /// Records the current frame, world and UI, onto <paramref name="recorder"/> for a page to replay: the browser
    /// build's drawing. With <paramref name="complete"/> the recording defines every text and image it uses.
    /// </summary>
    public static void Record(DrawRecorder recorder, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        recorder.Begin(complete);
        FrameDrawing.Draw(recorder, _recordedWorld ??= new WorldLayer(), _recordedUi ??= new UiLayer(), Screen.Width, Screen.Height);
    }

    /// <summary>A recorded frame (<see cref="Record"/>) as Skia draws it, PNG-encoded, its images found by name.</summary>
    [UnsupportedOSPlatform("browser")]
    public static byte[] RenderPng(ReadOnlySpan<float> recording, Func<string, Texture2D?> images)
    {
        FrameRenderer renderer = Renderer;
        renderer.Render(recording, images);
        return renderer.EncodePng();
    }

    /// <summary>Draws the current frame and writes it as a PNG file, replacing any file there.</summary>
    public static void CaptureToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        File.WriteAllBytes(path, CapturePng());
    }
}
