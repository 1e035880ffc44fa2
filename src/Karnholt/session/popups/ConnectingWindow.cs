using Core;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// Shown while the client connects to the game server: its label follows the connection step, and ten taps
/// on it open the support mail.
/// </summary>
public sealed class ConnectingWindow : Window
{
    private const int SupportTaps = 10;

    private int _lastConnectingState;
    private int _hackCounter;

    /// <summary>Template data: the step label and the button covering the window.</summary>
    public Label? LabelError { get; set; }

    public Button? GlobalButton { get; set; }

    public int HackCounter => _hackCounter;

    protected override void Awake() => GlobalButton?.OnClick.Add(OnGlobalTap);

    protected override void OnShow(BaseWindowArgs? args)
    {
    }

    protected override void Update()
    {
        GameServerConnectionManager? connection = GameServerConnectionManager.Instance;
        if (connection != null)
        {
            ObserveConnectingState((int)connection.CurrentConnectingState, connection.CurrentConnectingServer?.domain ?? string.Empty);
        }
    }

    protected override void OnHide()
    {
    }

    /// <summary>Shows the text of a connection step when it differs from the last one seen; steps of 5 or more change nothing.</summary>
    internal void ObserveConnectingState(int state, string domain)
    {
        if (state == _lastConnectingState)
        {
            return;
        }
        _lastConnectingState = state;
        string? text = state switch
        {
            0 => LangStorage.Instance.Translate("[connectingWindow_desc_None]"),
            1 => LangStorage.Instance.Translate("[connectingWindow_desc_Disconnecting]"),
            2 => LangStorage.Instance.Translate("[connectingWindow_desc_GetingConfig]"),
            3 => LangStorage.Format(LangStorage.Instance.Translate("[connectingWindow_desc_Connecting]"), domain),
            4 => LangStorage.Format(LangStorage.Instance.Translate("[connectingWindow_desc_Authentication]"), domain),
            _ => null,
        };
        if (text != null && LabelError != null)
        {
            LabelError.Text = text;
        }
    }

    private void OnGlobalTap()
    {
        _hackCounter++;
        if (_hackCounter == SupportTaps)
        {
            SupportMail.CreateSupportMessage();
        }
    }
}
