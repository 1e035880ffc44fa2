using System;
using System.Globalization;
using System.IO;
using System.Text;
using Engine;
using Engine.Rendering;

namespace Karnholt.Headless;

/// <summary>
/// Writes "NN-scene.png" once each scene has run its first frame (so its objects have started) and "final.png"
/// at the end, into one folder. A scene still waiting for its first frame when the run ends gets its picture then;
/// one replaced before it ran a frame gets none. A picture that cannot be written is logged as an error, so the
/// run fails.
/// </summary>
internal sealed class ScreenshotWriter
{
    private readonly string _folder;
    private readonly TextWriter _output;
    private string? _pendingScene;
    private int _activatedAt;
    private int _count;

    public ScreenshotWriter(string folder, TextWriter output)
    {
        _folder = folder;
        _output = output;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Screenshot folder " + folder + " could not be made: " + e.Message);
        }
        Scenes.Activated += OnActivated;
    }

    /// <summary>Call after every frame.</summary>
    public void AfterFrame()
    {
        // A scene activated at the end of frame N has had its first frame once frame N + 1 is done.
        if (_pendingScene != null && Time.FrameCount > _activatedAt)
        {
            WriteScene(_pendingScene);
        }
    }

    public void WriteFinal()
    {
        if (_pendingScene != null)
        {
            WriteScene(_pendingScene);
        }
        Write("final.png");
    }

    private void WriteScene(string scene)
    {
        _pendingScene = null;
        _count++;
        Write(_count.ToString("00", CultureInfo.InvariantCulture) + "-" + SafeName(scene) + ".png");
    }

    private void OnActivated(string scene)
    {
        _pendingScene = scene;
        _activatedAt = Time.FrameCount;
    }

    private void Write(string name)
    {
        string path = Path.Combine(_folder, name);
        try
        {
            ScreenCapture.CaptureToFile(path);
            _output.WriteLine($"[{Time.FrameCount,6}] screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Screenshot " + path + " could not be written: " + e.Message);
        }
    }

    private static string SafeName(string scene)
    {
        var name = new StringBuilder(scene.Length);
        foreach (char c in scene)
        {
            name.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        return name.ToString();
    }
}
