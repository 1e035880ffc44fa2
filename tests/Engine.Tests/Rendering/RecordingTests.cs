using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;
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
        float[] steady = recorder.Recording.ToArray();
        Assert.True(steady.Length < first, "a steady frame defines again what the first defined");
        Assert.Empty(recorder.NewImages);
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
        for (int i = 0; i < 60; i++)
        {
            EngineLoop.RunFrame(Frame);
            ScreenCapture.Record(recorder);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            EngineLoop.RunFrame(Frame);
            ScreenCapture.Record(recorder);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A world of map, shapes and a label under a UI of art, sliced art, a placeholder, text and a clip.</summary>
    private void BuildFrame()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        camera.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        Camera view = camera.AddComponent<Camera>();
        view.Orthographic = true;
        view.OrthographicSize = 10f;
        new GameObject("Map").AddComponent<MapBounds>().Size = new Vector2(12f, 8f);
        foreach ((PlaneShapeKind kind, float x) in new[] { (PlaneShapeKind.Character, -4f), (PlaneShapeKind.Pickup, 0f), (PlaneShapeKind.Weapon, 4f) })
        {
            var go = new GameObject(kind.ToString());
            go.Transform.Position = new Vector3(x, 0f, 1f);
            PlaneShape shape = go.AddComponent<PlaneShape>();
            shape.Kind = kind;
            shape.Color = new Color(0.8f, 0.3f, 0.2f);
            shape.Size = new Vector2(2f, 2f);
            shape.Label = "Fighter " + x;
            shape.Health = 0.6f;
        }

        Transform windows = UiFixture.Windows(out _);
        Texture2D gem = Texture2D.Paint("gem", 32, 32, c => c.Circle(16f, 16f, 14f, new Color(0.9f, 0.8f, 0.2f), new Color(0.5f, 0.2f, 0.1f)));
        Texture2D frame = Texture2D.Paint("frame", 64, 64, c => c.RoundRect(2f, 2f, 60f, 60f, 12f, new Color(0.6f, 0.4f, 0.2f), new Color(0.3f, 0.2f, 0.1f)));
        _images["gem"] = gem;
        _images["frame"] = frame;
        SpriteAtlas.Add("gem", gem);
        SpriteAtlas.Add("frame", frame, SpriteBorder.All(20));
        UiCaptureTests.AddSprite(windows, "gem", new Vector2(-300f, 150f), 80, 80);
        UiCaptureTests.AddSprite(windows, "frame", new Vector2(0f, 150f), 300, 120);
        UiCaptureTests.AddSprite(windows, "no art yet", new Vector2(300f, 150f), 160, 90);
        Label label = WidgetFactory.Label(windows, "Title", 400, 60, new Vector2(0f, -100f), Color.White, "Forge and fight\ntwo lines", depth: 3);
        label.Effect = LabelEffect.Outline;
        label.EffectDistance = new Vector2(2f, 2f);
        label.EffectColor = Color.Black;
        GameObject clipped = UiFixture.Window(windows, "Clipped", panelDepth: 2);
        Panel panel = clipped.GetComponent<Panel>()!;
        panel.Clipping = true;
        panel.BaseClipRegion = new Vector4(0f, -250f, 200f, 60f);
        UiCaptureTests.AddSprite(clipped.Transform, "frame", new Vector2(0f, -250f), 400, 200, depth: 4);
    }
}
