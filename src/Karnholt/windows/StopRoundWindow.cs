namespace Karnholt;

/// <summary>
/// The question whether to leave the fight, which goes on meanwhile: yes leaves for the lobby, no brings the pause
/// button and the battle controls back. The respawn countdown falls silent while it is open and knows it by its class.
/// </summary>
public sealed class StopRoundWindow : Window
{
    /// <summary>Template data.</summary>
    public Engine.UI.Button? BtnYes { get; set; }

    public Engine.UI.Button? BtnNo { get; set; }

    private static bool IsPhone => NativeManager.PLATFORM_IOS || NativeManager.PLATFORM_ANDROID;

    /// <summary>Bound on creation, not at the first frame: a press in the frame the question opened is not lost.</summary>
    protected override void Awake()
    {
        BtnYes?.OnClick.Add(OnButtonYes);
        BtnNo?.OnClick.Add(OnButtonNo);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        UIManager? ui = UIManager.Instance;
        if (IsPhone)
        {
            ui?.HidePopup<JoysticItem>();
            ui?.HidePopup<MobileControllsWidget>();
        }
        ui?.HidePopup<ChatWidget>();
    }

    protected override void OnHide()
    {
    }

    public void OnButtonYes()
    {
        if (!IsDestroyed)
        {
            SceneStateMachine.Instance.ProcessToLobbyScene();
        }
    }

    public void OnButtonNo()
    {
        UIManager? ui = UIManager.Instance;
        if (IsDestroyed || ui == null)
        {
            return;
        }
        // Only when it is the top screen: the stack's close takes whatever is on top.
        CloseScreen();
        ui.ShowPopup<PauseGameWidget>(null);
        if (IsPhone)
        {
            ui.ShowPopup<JoysticItem>(null);
            ui.ShowPopup<MobileControllsWidget>(null);
        }
        ui.ShowPopup<ChatWidget>(null);
    }
}
