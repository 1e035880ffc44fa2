using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// A popup that shows one translated, shortened text and hides itself (as a popup of its own class) when its
/// time on frames runs out; a time of zero or less keeps it up until its caller hides it.
/// </summary>
public abstract class TimedTextWindow<TSelf> : Window where TSelf : Window
{
    private float _timer;

    /// <summary>Template data: the text label.</summary>
    public Label? LabelText { get; set; }

    /// <summary>The seconds the text now shown was asked to stay.</summary>
    public float Duration { get; private set; }

    protected void ShowText(string key, float seconds)
    {
        SetText(string.Empty);
        LangStorage.Translate(key, OnTranslated);
        _timer = seconds;
        Duration = seconds;
    }

    protected override void Update()
    {
        if (_timer <= 0f)
        {
            return;
        }
        _timer -= Time.DeltaTime;
        if (_timer <= 0f)
        {
            UIManager.Instance?.HidePopup<TSelf>();
        }
    }

    private void OnTranslated(string text) => SetText(PopupText.Shorten(text));

    private void SetText(string text)
    {
        if (LabelText != null && !IsDestroyed)
        {
            LabelText.Text = text;
        }
    }
}
