using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>The browser build's full-screen switch; its icon follows the page's mode, however the mode changed.</summary>
public sealed class FullScreenWidget : Window
{
    private bool? _lastState;

    /// <summary>Template data: the switch, the icon offering full screen and the one offering to leave it.</summary>
    public Button? BtnFullScreen { get; set; }

    public GameObject? IconOn { get; set; }

    public GameObject? IconOff { get; set; }

    public GameObject? DivContainer { get; set; }

    protected override void Start() => BtnFullScreen?.OnClick.Add(OnButtonFullScreen);

    protected override void Update()
    {
        bool fullScreen = Screen.FullScreen;
        if (_lastState == fullScreen)
        {
            return;
        }
        _lastState = fullScreen;
        IconOn?.SetActive(!fullScreen);
        IconOff?.SetActive(fullScreen);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
    }

    protected override void OnHide()
    {
    }

    private static void OnButtonFullScreen() => Screen.FullScreen = !Screen.FullScreen;
}
