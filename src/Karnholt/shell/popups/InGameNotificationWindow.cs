namespace Karnholt;

/// <summary>A short notification that hides itself four seconds of frame time after its last show.</summary>
public sealed class InGameNotificationWindow : TimedTextWindow<InGameNotificationWindow>
{
    public const float _showingTime = 4f;

    /// <summary>Shows the text of <paramref name="translateKey"/>; nothing while there is no UI.</summary>
    public static void Show(string translateKey) =>
        UIManager.Instance?.ShowPopup<InGameNotificationWindow>(new InGameNotificationWindowArgs(translateKey));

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
