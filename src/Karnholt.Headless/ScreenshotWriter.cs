using System;
using System.Globalization;
using System.IO;
using System.Text;
using Engine;
using Engine.Rendering;

namespace Karnholt.Headless;

/// <summary>
/// Writes "NN-scene.png" for each scene as it is shown, and "final.png" at the end, into one folder. A scene is shown
/// once it has been active for <see cref="ShownAfterSeconds"/>, by when the windows it opens on arrival have played
/// their show; a scene left sooner, or still waiting when the run ends, gets its picture at its last frame, just
/// before the next one replaces it. The fight adds its moments in the same numbering. A picture that cannot be written is logged as an error, so the run fails.
/// </summary>
internal sealed class ScreenshotWriter
{
    /// <summary>Past a window's 0.3 s show and its fog's 0.5 s fade-in.</summary>
    public const float ShownAfterSeconds = 1f;

    private readonly string _folder;
    private readonly TextWriter _output;
    private string? _pendingScene;
    private float _activatedAt;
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
        Scenes.Leaving += OnLeaving;
    }

    /// <summary>Call after every frame.</summary>
    public void AfterFrame()
    {
        if (_pendingScene != null && Time.FrameTime - _activatedAt >= ShownAfterSeconds)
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

    /// <summary>Pictures a moment of the run now, as "NN-name.png" in the scenes' numbering.</summary>
    public void Moment(string name)
    {
        _count++;
        Write(_count.ToString("00", CultureInfo.InvariantCulture) + "-" + SafeName(name) + ".png");
    }

    private void WriteScene(string scene)
    {
        _pendingScene = null;
        Moment(scene);
    }

    private void OnActivated(string scene)
    {
        _pendingScene = scene;
        _activatedAt = Time.FrameTime;
    }

    // Inside the switch, before the scene's objects go: what was on screen last.
    private void OnLeaving(string scene)
    {
        if (_pendingScene == scene)
        {
            WriteScene(scene);
        }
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
