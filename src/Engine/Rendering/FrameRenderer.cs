using System;
using System.Runtime.Versioning;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// Draws frames into one surface kept while the screen keeps its size, with the paints and font kept for good, so a
/// capture creates no Skia objects but its PNG.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal sealed class FrameRenderer
{
    private readonly SkiaSurface _skia = new(new Paints());
    private readonly WorldLayer _world = new();
    private readonly UiLayer _ui = new();
    private readonly PngWriter _png = new();
    private SKSurface? _surface;
    private int _width;
    private int _height;

    public int Width => _width;

    public int Height => _height;

    /// <summary>Draws the world, then the UI over it, at the screen's current size.</summary>
    public void Render()
    {
        SKCanvas canvas = Begin();
        FrameDrawing.Draw(_skia, _world, _ui, _width, _height);
        canvas.Flush();
    }

    /// <summary>Draws a recording of a frame (<see cref="DrawRecorder"/>) at the screen's current size, its images found by name.</summary>
    public void Render(ReadOnlySpan<float> recording, Func<string, Texture2D?> images)
    {
        SKCanvas canvas = Begin();
        DrawReplay.Replay(recording, _skia, images);
        canvas.Flush();
    }

    /// <summary>The last rendered frame as PNG bytes.</summary>
    public byte[] EncodePng()
    {
        if (_surface == null)
        {
            throw new InvalidOperationException("Nothing has been rendered yet");
        }
        using SKPixmap pixmap = _surface.PeekPixels();
        return _png.Encode(pixmap);
    }

    private SKCanvas Begin()
    {
        int width = Screen.Width, height = Screen.Height;
        if (_surface == null || width != _width || height != _height)
        {
            _surface?.Dispose();
            // Opaque, so the PNG is RGB without alpha, as a screenshot of a display is.
            _surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Opaque))
                ?? throw new InvalidOperationException("No drawing surface of " + width + " x " + height);
            _width = width;
            _height = height;
        }
        SKCanvas canvas = _surface.Canvas;
        canvas.ResetMatrix();
        _skia.Canvas = canvas;
        return canvas;
    }
}
