using System;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The countdown after the hero's death, sending nothing to the server: a lose message, the ads hook, a prepare
/// message with the round result, "3", "2", "1" and a final message, 7.3 s in all without an ad. The timer holds while
/// the round result's screenshot is taken; the texts and sounds fall silent while the stop-round question is open, and the end waits
/// for it to close; the lobby's start window or the connecting popup ends it at once, <see cref="Interrupted"/>.
/// </summary>
public sealed class ReSpawnHeroTask : SubscribableTask<ReSpawnHeroTask>, IRespawnCountdown
{
    public const string LoseText = "[action_lose]";
    public const string PrepareText = "[action_prepare]";
    public const string CountdownZeroText = "[action_countdown_0]";

    /// <summary>Seconds each number of the count stays.</summary>
    private const float CountdownMsgLenght = 0.6f;

    private readonly float _loseLenght = 2.3f;
    private readonly float _loseMsgLenght = 2.0f;
    private readonly float _prepareLenght = 2.0f;
    private readonly float _prepareMsgLenght = 1.2f;
    private readonly float _iterationLenght = 1.0f;
    private readonly EventObserver<WindowEvent> _windowEventObserver = new();
    private readonly EventObserver<GameResultScreenShootEvent> _screenShootEventObserver = new();

    private int _iterationIndex = 6;
    private float _iterationTimer;
    private bool _mute;
    private bool _stopTimer;
    private Timing? _timingUpdate;
    private int _activationFrame;
    private Action<IRespawnCountdown>? _onDone;

    public ReSpawnHeroTask()
    {
        _windowEventObserver.Subscribe(OnWindowEvent);
        _screenShootEventObserver.Subscribe(OnScreenShootEvent);
    }

    /// <summary>The countdown was cut short: no new deploy follows it.</summary>
    public bool Interrupted { get; private set; }

    /// <summary>The step the countdown is at: 6 before the first, 0 at the last.</summary>
    public int IterationIndex => _iterationIndex;

    /// <summary>The death match's maker of its countdown.</summary>
    public static IRespawnCountdown Create() => new ReSpawnHeroTask();

    /// <summary>The handler is held here, not weakly like a completion handler, and hears the end after those added before.</summary>
    public void Launch(Action<IRespawnCountdown> onDone)
    {
        _onDone = onDone;
        AddOnComplete(OnDone);
        Launch();
    }

    public void Abandon()
    {
        _onDone = null;
        Cancel();
    }

    public override void Activate()
    {
        base.Activate();
        SoundManager.Instance?.OnLoseFight();
        ShowAction(LoseText, _loseMsgLenght, InGameActionWindow.PositionType.PositionMiddle);
        _iterationTimer = _loseLenght;
        _activationFrame = Time.FrameCount;
        _timingUpdate = new TimingUpdate(OnUpdate);
    }

    /// <summary>Ends the countdown of a battle that is over, touching no window: <see cref="Interrupted"/>, no deploy.</summary>
    public void Cancel()
    {
        Interrupted = true;
        if (CurrentState == State.Active)
        {
            Complete();
        }
        else
        {
            Destroy();
        }
    }

    /// <summary>Stops the tick and both subscriptions: an ended countdown hears nothing more.</summary>
    protected override void Destroy()
    {
        _timingUpdate?.Stop();
        _timingUpdate = null;
        _windowEventObserver.Unsubscribe();
        _screenShootEventObserver.Unsubscribe();
    }

    private static bool IsPhone => NativeManager.PLATFORM_ANDROID || NativeManager.PLATFORM_IOS;

    private static void ShowAction(string text, float time, InGameActionWindow.PositionType position) =>
        UIManager.Instance?.ShowPopup<InGameActionWindow>(new InGameActionWindowArgs(text, time, position));

    private void OnUpdate()
    {
        // The frame the countdown began in had passed before it began.
        if (_stopTimer || Interrupted || Time.FrameCount == _activationFrame)
        {
            return;
        }
        _iterationTimer -= Time.DeltaTime;
        if (_iterationTimer <= 0f)
        {
            NextStep();
        }
    }

    private void NextStep()
    {
        _iterationIndex = Math.Max(0, _iterationIndex - 1);
        SoundManager? sound = SoundManager.Instance;
        switch (_iterationIndex)
        {
            case 5:
                // Set before the hook: an answer that comes at once takes the next step, whose timer must stand.
                _iterationTimer = float.MaxValue;
                if (IsPhone)
                {
                    UIManager.Instance?.HidePopup<JoysticItem>();
                    UIManager.Instance?.HidePopup<MobileControllsWidget>();
                }
                AdsManager? ads = AdsManager.Instance;
                if (ads != null)
                {
                    ads.HandleAdsShow(OnAdsDone);
                }
                else
                {
                    OnAdsDone();
                }
                break;
            case 4:
                _iterationTimer = _prepareLenght;
                UIManager.Instance?.ShowPopup<GameResultWidget>(null);
                if (_mute)
                {
                    // Tells the round result, shown at this step, that it opens silenced.
                    new GameResultMuteEvent(GameResultMuteEvent.EventType.Mute).Launch();
                }
                else
                {
                    sound?.OnPrepareFight();
                    ShowAction(PrepareText, _prepareMsgLenght, InGameActionWindow.PositionType.PositionTop);
                }
                break;
            case 3:
            case 2:
            case 1:
                _iterationTimer = _iterationLenght;
                if (!_mute)
                {
                    Count(sound, _iterationIndex);
                }
                break;
            default:
                if (!_mute)
                {
                    sound?.OnCountdown0();
                    ShowAction(CountdownZeroText, CountdownMsgLenght, InGameActionWindow.PositionType.PositionTop);
                    Finish();
                }
                break;
        }
    }

    private static void Count(SoundManager? sound, int number)
    {
        switch (number)
        {
            case 3:
                sound?.OnCountdown3();
                ShowAction("3", CountdownMsgLenght, InGameActionWindow.PositionType.PositionTop);
                break;
            case 2:
                sound?.OnCountdown2();
                ShowAction("2", CountdownMsgLenght, InGameActionWindow.PositionType.PositionTop);
                break;
            default:
                sound?.OnUICountdown1();
                ShowAction("1", CountdownMsgLenght, InGameActionWindow.PositionType.PositionTop);
                break;
        }
    }

    /// <summary>The ads hook's answer, which may come late: it moves only a countdown still waiting for it.</summary>
    private void OnAdsDone()
    {
        if (CurrentState == State.Active && !Interrupted && _iterationIndex == 5)
        {
            NextStep();
        }
    }

    private void Finish()
    {
        UIManager? ui = UIManager.Instance;
        if (ui != null && ui.IsWindowsSpawned<GameResultWidget>())
        {
            ui.HidePopup<GameResultWidget>();
        }
        if (IsPhone)
        {
            ui?.ShowPopup<JoysticItem>(null);
            ui?.ShowPopup<MobileControllsWidget>(null);
            ui?.ShowPopup<ChatWidget>(null);
        }
        Complete();
    }

    private void OnDone(ReSpawnHeroTask task) => _onDone?.Invoke(task);

    private void OnWindowEvent(WindowEvent windowEvent)
    {
        if (CurrentState != State.Active)
        {
            return;
        }
        Window window = windowEvent.Window;
        if (windowEvent.EventType == WindowEvent.Type.opened)
        {
            if (window is StopRoundWindow)
            {
                _mute = true;
                new GameResultMuteEvent(GameResultMuteEvent.EventType.Mute).Launch();
            }
            else if (window is StartGameWindow or ConnectingWindow)
            {
                Interrupted = true;
                Finish();
            }
        }
        else if (windowEvent.EventType == WindowEvent.Type.closed && window is StopRoundWindow)
        {
            _mute = false;
            new GameResultMuteEvent(GameResultMuteEvent.EventType.UnMute).Launch();
        }
    }

    private void OnScreenShootEvent(GameResultScreenShootEvent screenShootEvent)
    {
        _stopTimer = screenShootEvent.Type switch
        {
            GameResultScreenShootEvent.EventType.started => true,
            GameResultScreenShootEvent.EventType.finished => false,
            _ => throw new ArgumentOutOfRangeException(nameof(screenShootEvent), screenShootEvent.Type, "Unknown screenshot event"),
        };
    }
}
