using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The two attack buttons of the phone builds, a popup: each attacks to its side while it is held, and pressing one
/// releases the other. A one-time hint shows until the player has attacked for <see cref="TutorialTime"/> seconds in
/// all; that time is not reset by a new show.
/// </summary>
public sealed class MobileControllsWidget : Window
{
    public const float TutorialTime = 4.0f;

    private static readonly Vector3 TabletScale = new(0.6f);

    private bool _handleTutorial;
    private float _tutorialTimer = TutorialTime;

    /// <summary>Template data: the buttons, the group that is scaled, and the attack hint.</summary>
    public CustomUIButton? BtnAttackLeft { get; set; }

    public CustomUIButton? BtnAtackRight { get; set; }

    public GameObject? Div { get; set; }

    public GameObject? DivTutorial { get; set; }

    protected override void Start()
    {
        if (BtnAtackRight != null)
        {
            BtnAtackRight.OnHover = OnRightPressed;
            BtnAtackRight.OnUnpresed = OnRightReleased;
        }
        if (BtnAttackLeft != null)
        {
            BtnAttackLeft.OnHover = OnLeftPressed;
            BtnAttackLeft.OnUnpresed = OnLeftReleased;
        }
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        if (Div != null)
        {
            Div.Transform.LocalScale = TabletManager.Instance.IsTablet() ? TabletScale : Vector3.One;
        }
        _handleTutorial = !DataStorage.GetBool(DataStorage.StorageKey.TutorialMobileAtack, false);
        DivTutorial?.SetActive(_handleTutorial);
    }

    protected override void OnHide()
    {
    }

    protected override void Update()
    {
        base.Update();
        if (!_handleTutorial)
        {
            return;
        }
        MobileControlsManager? controls = MobileControlsManager.Instance;
        if (controls != null && (controls.AtackingLeft || controls.AtackingRight))
        {
            _tutorialTimer -= Time.DeltaTime;
        }
        if (_tutorialTimer < 0f)
        {
            DataStorage.SetBool(DataStorage.StorageKey.TutorialMobileAtack, true);
            DivTutorial?.SetActive(false);
            _handleTutorial = false;
        }
    }

    private static void OnRightPressed() => MobileControlsManager.Instance?.OnAttackRightUpdated(true);

    private static void OnLeftPressed() => MobileControlsManager.Instance?.OnAttackLeftUpdated(true);

    private static void OnRightReleased() => MobileControlsManager.Instance?.OnAttackRightUpdated(false);

    private static void OnLeftReleased() => MobileControlsManager.Instance?.OnAttackLeftUpdated(false);
}
