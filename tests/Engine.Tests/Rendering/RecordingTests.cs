/*
 * Draws one scene by two routes, directly with CapturePng and through Record into a DrawRecorder
 * whose recording RenderPng replays. The recorder remembers between frames what it has already
 * defined, so its first recording stands alone while later ones lean on it. BuildFrame sets up the
 * scene and must run first, as it also fills the image table that the replay looks names up in.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Rendering;
using Karnholt.Fixtures;
using SkiaSharp;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>
/// The browser build's drawing: a frame recorded onto the draw interface holds everything the Skia capture draws, so
/// replaying it with Skia gives the capture's very pixels; a steady frame records without allocating.
/// </summary>
public sealed class RecordingTests : EngineTest
{
    /// <summary>
    /// The replay asks for textures by name, so they are kept here beside the recording; an unknown
    /// name gives null.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _images = new(StringComparer.Ordinal);

    [Fact]
    public void AFrameReplayedFromItsRecordingIsTheSkiaCapture()
    {
        BuildFrame();
        byte[] captured = ScreenCapture.CapturePng();

        var recorder = new DrawRecorder();
        ScreenCapture.Record(recorder);
        byte[] replayed = ScreenCapture.RenderPng(recorder.Recording, name => _images.GetValueOrDefault(name));

        using SKBitmap expected = SKBitmap.Decode(captured);
        using SKBitmap actual = SKBitmap.Decode(replayed);
        Assert.Equal(expected.Pixels, actual.Pixels);
        Assert.Equal(2, recorder.NewImages.Count);
    }

    [Fact]
    public void OnlyACompleteRecordingDefinesWhatItUses()
    {
        BuildFrame();
        var recorder = new DrawRecorder();
        ScreenCapture.Record(recorder);
        int first = recorder.Recording.Length;

        ScreenCapture.Record(recorder);
        // ToArray takes a copy, so the replay below works on this frame whatever the recorder
        // holds later.
        float[] steady = recorder.Recording.ToArray();
        Assert.True(steady.Length < first, "a steady frame defines again what the first defined");
        Assert.Empty(recorder.NewImages);
        // The steady recording only refers to things defined in the first one, so on its own it
        // must be refused, not drawn with gaps.
        Assert.Throws<InvalidDataException>(() => ScreenCapture.RenderPng(steady, name => _images.GetValueOrDefault(name)));

        ScreenCapture.Record(recorder, complete: true);
        Assert.Equal(first, recorder.Recording.Length);
    }

    [Fact]
    public void ASteadyFrameRecordsWithoutAllocating()
    {
        BusyScene.Build(200);
        BuildFrame();
        var recorder = new DrawRecorder();
        // Warm-up frames let buffers reach their size and one-time work finish before counting
        // starts.
        for (int i = 0; i < 60; i++)
        {
            EngineLoop.RunFrame(Frame);
            ScreenCapture.Record(recorder);
        }

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 600; i++)
        {
            EngineLoop.RunFrame(Frame);
            ScreenCapture.Record(recorder);
        }

        // The total over all 600 frames must be zero, so even a rare allocation, such as a buffer
        // growing once, fails the test.
        Assert.Equal(0, ThreadAllocations.Since(before));
    }

    private void BuildFrame()
    {
        foreach ((string name, Texture2D image) in DrawingScene.Build())
        {
            _images[name] = image;
        }
    }
}
