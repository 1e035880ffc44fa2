using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// A scene's offer of the phone game with a countdown. A store button first unfolds the offer; once unfolded, it
/// remembers the offer as taken, opens that platform's store page and the offer goes at the next frame. At the
/// end of the countdown the offer goes too.
/// </summary>
public sealed class MobilePromoWidget : Behaviour, IAnimationEventReceiver
{
    public const int DAY = 86400;

    private const float MaximizeStart = 0.001f;

    private readonly int _idle = Animator.StringToHash("idle");
    private readonly int _max = Animator.StringToHash("maximize");
    private double _timeLeft = 999999;
    private bool _stateIdle = true;
    private bool _handleUpdate = true;

    /// <summary>Scene data: the animator with the states "idle" and "maximize", whose end calls <see cref="OnAnimationMaximize"/>.</summary>
    public Animator? Animator { get; set; }

    public Button? BtnAndroid { get; set; }

    public Button? BtnIOS { get; set; }

    public GameObject? Container { get; set; }

    public Label? LabelTimer { get; set; }

    public Label? Desc1 { get; set; }

    public Label? Desc2 { get; set; }

    public Label? Desc3 { get; set; }

    public bool IsShowing() => Container != null && Container.ActiveSelf;

    /// <summary>Stops the countdown and takes the offer away.</summary>
    public void Show()
    {
        _handleUpdate = false;
        Container?.SetActive(false);
    }

    /// <summary>The end of the unfolding animation.</summary>
    public void OnAnimationMaximize() => _stateIdle = false;

    void IAnimationEventReceiver.OnAnimationEvent(string name)
    {
        if (name == nameof(OnAnimationMaximize))
        {
            OnAnimationMaximize();
        }
    }

    /// <summary>The engine's animators start in no state: the offer is shown folded until a store button unfolds it.</summary>
    protected override void Start()
    {
        BtnAndroid?.OnClick.Add(OnButtonAndroid);
        BtnIOS?.OnClick.Add(OnButtonIOS);
        if (Animator != null && Animator.HasState(_idle))
        {
            Animator.Play(_idle, 0, 0f);
        }
    }

    protected override void Update()
    {
        if (!_handleUpdate)
        {
            return;
        }
        _timeLeft -= Time.DeltaTime;
        if (LabelTimer != null)
        {
            LabelTimer.Text = Utils.TimerToString((int)_timeLeft);
        }
        if (_timeLeft < 0)
        {
            Show();
        }
    }

    private void OnButtonAndroid() => OnStoreButton(MarketManager.AndroidMarketLink);

    private void OnButtonIOS() => OnStoreButton(MarketManager.IOSMarketLink);

    private void OnStoreButton(string storeLink)
    {
        if (_stateIdle)
        {
            Animator?.Play(_max, 0, MaximizeStart);
            return;
        }
        DataStorage.SetInteger(DataStorage.StorageKey.MobilePromo, 1);
        _timeLeft = -1;
        Application.OpenUrl(storeLink);
    }
}
