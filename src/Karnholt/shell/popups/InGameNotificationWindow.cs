namespace Karnholt;

/// <summary>A short notification that hides itself four seconds of frame time after its last show.</summary>
public sealed class InGameNotificationWindow : TimedTextWindow<InGameNotificationWindow>
{
    public const float _showingTime = 4f;

    protected override void OnShow(BaseWindowArgs? args)
    {
        if (CheckWindowArgsType<InGameNotificationWindowArgs>(args, true))
        {
            ShowText(((InGameNotificationWindowArgs)args!).TranslateKey, _showingTime);
        }
    }

    protected override void OnHide()
    {
    }
}
