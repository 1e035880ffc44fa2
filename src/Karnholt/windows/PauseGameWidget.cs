using Engine.UI;

namespace Karnholt;

/// <summary>The battle's pause button: it gives way to the stop-round question.</summary>
public sealed class PauseGameWidget : Window
{
    /// <summary>Template data.</summary>
    public Button? BtnPause { get; set; }

    protected override void OnShow(BaseWindowArgs? args)
    {
        // The list keeps one of each handler, so a second show without a hide cannot open two questions.
        if (BtnPause != null && !BtnPause.OnClick.Contains(OnPause))
        {
            BtnPause.OnClick.Add(OnPause);
        }
    }

    protected override void OnHide() => BtnPause?.OnClick.Clear();

    protected override void OnDestroy() => BtnPause?.OnClick.Clear();

    public void OnPause()
    {
        UIManager? ui = UIManager.Instance;
        if (IsDestroyed || ui == null)
        {
            return;
        }
        ui.HidePopup<PauseGameWidget>();
        ui.ShowWindow<StopRoundWindow>(null, false);
    }
}
