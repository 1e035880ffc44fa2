using System;
using System.Runtime.Versioning;
using System.Threading.Tasks;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// Draws frames into one surface kept while the screen keeps its size, with the paints and font kept for good, so a
/// capture creates no Skia objects but its frame's recording and its PNG. A frame is recorded first (the walk over
/// the scene, on the caller's thread), then played back in bands of rows side by side, each band a surface over its
/// rows of the one pixel buffer, since the pixels are Skia's work. A band is the frame moved by whole pixels, so it
/// rasterises as the whole frame would, but for the rounding of the moved coordinates at some edges (about one pixel
/// in two thousand differs, by up to 40 levels of 255); the same frame always gives the same pixels.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal sealed class FrameRenderer
{
    private readonly SkiaSurface _skia = new(new Paints());
    private readonly WorldLayer _world = new();
    private readonly UiLayer _ui = new();
    private readonly PngWriter _png = new();
    private readonly SKPictureRecorder _recorder = new();
    private readonly Action<int> _drawBand;
    private SKSurface? _surface;
    private SKSurface[] _bands = [];
    private SKPicture? _frame;
    private int _width;
    private int _height;

    public FrameRenderer() => _drawBand = DrawBand;

    /// <summary>Rows each playback band draws; the last band takes what is left.</summary>
    internal const int BandRows = 180;

    public int Width => _width;

    public int Height => _height;

    /// <summary>Draws the world, then the UI over it, at the screen's current size.</summary>
    public void Render()
    {
        BeginFrame();
        FrameDrawing.Draw(_skia, _world, _ui, _width, _height);
        EndFrame();
    }

    /// <summary>Draws a recording of a frame (<see cref="DrawRecorder"/>) at the screen's current size, its images found by name.</summary>
    public void Render(ReadOnlySpan<float> recording, Func<string, Texture2D?> images)
    {
        BeginFrame();
        DrawReplay.Replay(recording, _skia, images);
        EndFrame();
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

    private void DrawBand(int index)
    {
        SKCanvas canvas = _bands[index].Canvas;
        canvas.ResetMatrix();
        canvas.Translate(0f, -index * BandRows);
        canvas.DrawPicture(_frame);
        canvas.Flush();
    }

    /// <summary>Records what is drawn next, at the screen's current size.</summary>
    private void BeginFrame()
    {
        Prepare();
        _skia.Canvas = _recorder.BeginRecording(new SKRect(0f, 0f, _width, _height));
    }

    /// <summary>Plays the recording back into the frame's pixels, its bands side by side.</summary>
    private void EndFrame()
    {
        _frame?.Dispose();
        _frame = _recorder.EndRecording();
        _skia.Canvas = _surface!.Canvas;
        Parallel.For(0, _bands.Length, _drawBand);
    }

    /// <summary>The surface and its bands, made anew when the screen's size changed.</summary>
    private void Prepare()
    {
        int width = Screen.Width, height = Screen.Height;
        if (_surface == null || width != _width || height != _height)
        {
            foreach (SKSurface band in _bands)
            {
                band.Dispose();
            }
            _surface?.Dispose();
            // Opaque, so the PNG is RGB without alpha, as a screenshot of a display is.
            var info = new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Opaque);
            _surface = SKSurface.Create(info) ?? throw new InvalidOperationException("No drawing surface of " + width + " x " + height);
            _bands = Bands(_surface, info);
            _width = width;
            _height = height;
        }
    }

    /// <summary>Surfaces over the frame's own pixels, <see cref="BandRows"/> rows each.</summary>
    private static SKSurface[] Bands(SKSurface frame, SKImageInfo info)
    {
        using SKPixmap pixels = frame.PeekPixels();
        nint start = pixels.GetPixels();
        int rowBytes = pixels.RowBytes;
        var bands = new SKSurface[(info.Height + BandRows - 1) / BandRows];
        for (int i = 0; i < bands.Length; i++)
        {
            int rows = Math.Min(BandRows, info.Height - (i * BandRows));
            bands[i] = SKSurface.Create(info.WithSize(info.Width, rows), start + ((nint)i * BandRows * rowBytes), rowBytes)
                ?? throw new InvalidOperationException("No drawing surface over rows of " + info.Width + " x " + info.Height);
        }
        return bands;
    }
}
