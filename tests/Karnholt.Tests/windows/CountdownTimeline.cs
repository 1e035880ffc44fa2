using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt.Tests.Windows;

/// <summary>
/// What the respawn countdown shows and says, by time: the action texts (with their place and time), the touch controls, the
/// stop-round question, the mute announcements and the announcer's lines, one line per moment as "t: what, what".
/// Frames are a tenth of a second; <see cref="Flush"/> after every frame and after anything done between frames.
/// </summary>
internal sealed class CountdownTimeline : IDisposable
{
    public const float Step = 0.1f;

    private readonly EventObserver<WindowEvent> _windows = new();
    private readonly EventObserver<GameResultMuteEvent> _mutes = new();
    private readonly List<(int Frame, string What)> _entries = new();
    private readonly List<(int Index, InGameActionWindow Window)> _texts = new();
    private readonly int _startFrame = Time.FrameCount;
    private int _soundsSeen = AudioLog.Played.Count;

    public CountdownTimeline()
    {
        _windows.Subscribe(OnWindow);
        _mutes.Subscribe(OnMute);
    }

    /// <summary>One line per moment, in the order things happened within it (the announcer's lines last).</summary>
    public List<string> Lines => _entries
        .GroupBy(e => e.Frame)
        .Select(g => ((g.Key - _startFrame) * Step).ToString("0.0", CultureInfo.InvariantCulture) + ": " + string.Join(", ", g.Select(e => e.What)))
        .ToList();

    public void Note(string what) => _entries.Add((Time.FrameCount, what));

    /// <summary>Reads the texts shown since the last call and the lines the announcer began.</summary>
    public void Flush()
    {
        foreach ((int index, InGameActionWindow window) in _texts)
        {
            Label label = window.LabelText!;
            string place = label.Transform.LocalPosition == window.PositionTop ? "top" : "middle";
            string duration = window.Duration.ToString("0.0", CultureInfo.InvariantCulture);
            _entries[index] = (_entries[index].Frame, "text " + label.Text + " at " + place + " for " + duration);
        }
        _texts.Clear();
        IReadOnlyList<AudioPlay> played = AudioLog.Played;
        for (; _soundsSeen < played.Count; _soundsSeen++)
        {
            string clip = played[_soundsSeen].Clip.Name;
            if (clip.StartsWith("Announcer_", StringComparison.Ordinal))
            {
                // The lose, prepare and final lines are drawn from a few recordings.
                string line = clip["Announcer_".Length..];
                Note("say " + (line.StartsWith("Countdown_", StringComparison.Ordinal) ? line[..Math.Min(line.Length, 11)] : line.Split('_')[0]));
            }
        }
    }

    public void Dispose()
    {
        _windows.Unsubscribe();
        _mutes.Unsubscribe();
    }

    private void OnWindow(WindowEvent e)
    {
        bool opened = e.EventType == WindowEvent.Type.opened;
        string? name = e.Window switch
        {
            InGameActionWindow => "text",
            JoysticItem => "stick",
            MobileControllsWidget => "buttons",
            StopRoundWindow => "question",
            ConnectingWindow => "connecting",
            _ => null,
        };
        // The texts' own timers hide them; how long each is asked to stay is what counts.
        if (name == null || (name == "text" && !opened))
        {
            return;
        }
        if (opened && e.Window is InGameActionWindow text)
        {
            _texts.Add((_entries.Count, text));
        }
        Note(name + (opened ? " shown" : " hidden"));
    }

    private void OnMute(GameResultMuteEvent e) => Note(e.Type == GameResultMuteEvent.EventType.Mute ? "mute" : "unmute");
}
