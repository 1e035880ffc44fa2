using System.Collections.Generic;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The round result shown during the hero's respawn countdown: the player's name and six statistics of the round,
/// each counting up from 0, and a button that shares a screenshot of it. It hides while the stop-round question is
/// open and gives the emote selector its place meanwhile.
/// </summary>
public sealed class GameResultWidget : Window
{
    public const int Rows = 6;

    private readonly EventObserver<GameResultMuteEvent> _muteEvent = new();
    private bool _muted;
    private bool _sharePending;

    /// <summary>Template data.</summary>
    public Label? LabelName { get; set; }

    public Button? BtnShare { get; set; }

    public GameObject? Container { get; set; }

    public List<GameResultWidgetItem> Items { get; set; } = new();

    public bool Muted => _muted;

    /// <summary>A share's screenshot is being taken: the button stays off until it is done.</summary>
    public bool SharePending => _sharePending;

    protected override void Awake() => BtnShare?.OnClick.Add(OnButtonShare);

    protected override void OnShow(BaseWindowArgs? args)
    {
        _muteEvent.Subscribe(OnMuteEvent);
        _muted = false;
        Container?.SetActive(true);
        UIManager.Instance?.HidePopup<ChatWidget>();
        Setup();
    }

    protected override void OnHide() => _muteEvent.Unsubscribe();

    protected override void OnDestroy() => OnHide();

    /// <summary>Every row's statistic, from the round's record, counting afresh.</summary>
    public void Setup()
    {
        if (LabelName != null)
        {
            LabelName.Text = DataStorage.GetString(DataStorage.StorageKey.PlayerName);
        }
        RoundStatisticModel statistics = RoundStatisticModel.Instance;
        int count = System.Math.Min(Rows, Items.Count);
        for (int i = 0; i < count; i++)
        {
            int row = i + 1;
            int value = row switch
            {
                1 => statistics.Place,
                2 => statistics.Kills,
                3 => statistics.MadeDamage,
                4 => statistics.ReceivedDamage,
                5 => statistics.Food,
                _ => statistics.Lifetime,
            };
            Items[i].Setup(value, row, row == Rows);
        }
        if (BtnShare != null)
        {
            BtnShare.IsEnabled = !_sharePending;
            BtnShare.GameObject.SetActive(true);
        }
    }

    public void OnButtonShare()
    {
        if (IsDestroyed || _sharePending)
        {
            return;
        }
        NativeManager.Instance?.DisabelFullscreen(false);
        if (BtnShare != null)
        {
            BtnShare.IsEnabled = false;
        }
        foreach (GameResultWidgetItem item in Items)
        {
            item.ToFinalState();
        }
        ScreenShootManager? screenshots = ScreenShootManager.Instance;
        if ((NativeManager.PLATFORM_ANDROID || NativeManager.PLATFORM_IOS) && !NativeManager.PLATFORM_EDITOR && screenshots != null)
        {
            _sharePending = true;
            new GameResultScreenShootEvent(GameResultScreenShootEvent.EventType.started).Launch();
            screenshots.TakeScreenshootForModile(OnScreenShootTaken);
        }
    }

    /// <summary>Whatever the outcome, the countdown held for the screenshot goes on, even when the window is gone.</summary>
    private void OnScreenShootTaken(bool result)
    {
        _sharePending = false;
        new GameResultScreenShootEvent(GameResultScreenShootEvent.EventType.finished).Launch();
    }

    private void OnMuteEvent(GameResultMuteEvent e)
    {
        if (IsDestroyed)
        {
            return;
        }
        bool mute = e.Type == GameResultMuteEvent.EventType.Mute;
        _muted = mute;
        Container?.SetActive(!mute);
        if (mute)
        {
            UIManager.Instance?.ShowPopup<ChatWidget>(null);
        }
        else
        {
            UIManager.Instance?.HidePopup<ChatWidget>();
        }
    }
}

/// <summary>One statistic of the round result: its caption and its value, counting up 0.6 s after a wait of 0.15 s per row.</summary>
public sealed class GameResultWidgetItem : Behaviour
{
    public const string CaptionFormat = "[GameResultWidget_{0}]";
    public const string TimeFormat = "{0:0}:{1:00}";
    public const float RowDelay = 0.15f;

    private readonly System.Action<string> _onCaption;
    private int _score;
    private bool _time;
    private float _timerWait;
    private float _timerCounter;
    private bool _handleUpdate;
    private int _shown = -1;

    public GameResultWidgetItem()
    {
        _onCaption = OnCaption;
    }

    /// <summary>Template data.</summary>
    public Label? LabelName { get; set; }

    public Label? LabelScore { get; set; }

    public float CounterTimeout { get; set; } = 0.6f;

    public bool IsCounting => _handleUpdate;

    /// <summary>The statistic this row counts up to, as its last set-up gave it.</summary>
    public int Score => _score;

    public void Setup(int score, int row, bool time)
    {
        LangStorage.Translate(LangStorage.Format(CaptionFormat, row), _onCaption);
        _time = time;
        _score = score;
        _shown = -1;
        if (LabelScore != null)
        {
            LabelScore.Text = "0";
        }
        _timerWait = row * RowDelay;
        _timerCounter = CounterTimeout;
        _handleUpdate = true;
    }

    /// <summary>Shows the share of the score reached with <paramref name="secondsLeft"/> of counting left, never above the score.</summary>
    public void SetCounter(float secondsLeft)
    {
        float left = System.Math.Clamp(secondsLeft, 0f, CounterTimeout);
        int value = CounterTimeout > 0f ? (int)(_score * (1f - (left / CounterTimeout))) : _score;
        if (value == _shown || LabelScore == null)
        {
            return;
        }
        _shown = value;
        if (_time)
        {
            int minutes = value / 60;
            LabelScore.Text = LangStorage.Format(TimeFormat, minutes, value - (minutes * 60));
        }
        else
        {
            LabelScore.Text = LangStorage.Format("{0}", value);
        }
    }

    public void ToFinalState()
    {
        _handleUpdate = false;
        SetCounter(0f);
    }

    protected override void Update()
    {
        if (!_handleUpdate)
        {
            return;
        }
        if (_timerWait >= 0f)
        {
            _timerWait -= Time.DeltaTime;
            return;
        }
        if (_timerCounter > 0f)
        {
            _timerCounter -= Time.DeltaTime;
            SetCounter(_timerCounter);
            return;
        }
        ToFinalState();
    }

    private void OnCaption(string text)
    {
        if (!IsDestroyed && LabelName != null)
        {
            LabelName.Text = text;
        }
    }
}
