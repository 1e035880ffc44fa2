using System.Numerics;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>A timed action text in the middle or at the top of the screen (the respawn countdown).</summary>
public sealed class InGameActionWindow : Window
{
    private float _timer;

    public enum PositionType
    {
        PositionMiddle = 0,
        PositionTop = 1,
    }

    /// <summary>Template data: the text label, and the two local positions of its transform.</summary>
    public Label? LabelText { get; set; }

    public Vector3 PositionMiddle { get; set; }

    public Vector3 PositionTop { get; set; }

    protected override void OnShow(BaseWindowArgs? args)
    {
        if (!CheckWindowArgsType<InGameActionWindowArgs>(args, true))
        {
            return;
        }
        var action = (InGameActionWindowArgs)args!;
        SetText(string.Empty);
        LangStorage.Translate(action.Text, OnTranslated);
        _timer = action.Time;
        if (LabelText != null)
        {
            LabelText.Transform.LocalPosition = action.Pos != PositionType.PositionMiddle ? PositionTop : PositionMiddle;
        }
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
            UIManager.Instance?.HidePopup<InGameActionWindow>();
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
