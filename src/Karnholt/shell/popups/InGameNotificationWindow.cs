using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>A short notification that hides itself four seconds of frame time after its last show.</summary>
public sealed class InGameNotificationWindow : Window
{
    public const float _showingTime = 4f;

    private float _timer;

    /// <summary>Template data: the text label.</summary>
    public Label? LabelText { get; set; }

    protected override void OnShow(BaseWindowArgs? args)
    {
        if (!CheckWindowArgsType<InGameNotificationWindowArgs>(args, true))
        {
            return;
        }
        var notification = (InGameNotificationWindowArgs)args!;
        SetText(string.Empty);
        LangStorage.Translate(notification.TranslateKey, OnTranslated);
        _timer = _showingTime;
    }

    protected override void OnHide()
    {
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
            UIManager.Instance?.HidePopup<InGameNotificationWindow>();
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
