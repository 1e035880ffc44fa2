using System.Collections;
using System.Numerics;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// A screen, popup or heads-up widget: a component on a copy of its template, shown and hidden with the
/// "ShowWindow"/"HideWindow" animator states and a fading "Fog" panel. Subclasses set themselves up in
/// <see cref="OnShow"/> from their own argument record and clean up in <see cref="OnHide"/>.
/// </summary>
public abstract class Window : Behaviour, IAnimationEventReceiver
{
    public const float COMPLETED_STATE_TIMEOUT = 0.3f;

    private const float FogDelay = 0.2f;
    private const float FogInTime = 0.3f;
    private const float FogOutTime = 0.2f;
    private const float FogHidden = 0.0001f;
    private const float AnimationStart = 0.00001f;

    private readonly int _windowShow = Animator.StringToHash("ShowWindow");
    private readonly int _windowHide = Animator.StringToHash("HideWindow");
    private Animator? _animator;
    private GameObject? _windowObject;
    private GameObject? _fogObject;
    private Routine? _fogCoroutine;
    private float _completedStateTimer;
    private State _currentState = State.Closed;

    public enum State
    {
        Closed = 0,
        Closing = 1,
        Showed = 2,
        Showing = 3,
    }

    /// <summary>Template data: play the show cue on show.</summary>
    public bool PlayShowSound { get; set; } = true;

    /// <summary>Template data: play the hide cue on hide.</summary>
    public bool PlayHideSound { get; set; } = true;

    public State CurrentState => _currentState;

    /// <summary>The direct child named "Window", found at every show.</summary>
    public GameObject? WindowObject => _windowObject;

    public bool IsShowing => GameObject.ActiveInHierarchy;

    public void ShowWindow(BaseWindowArgs? args)
    {
        Show();
        OnShow(args);
    }

    public void HideWindow()
    {
        OnHide();
        Hide();
    }

    /// <summary>True when <paramref name="args"/> is exactly a <typeparamref name="T"/>; otherwise false, with the error when asked.</summary>
    public bool CheckWindowArgsType<T>(BaseWindowArgs? args, bool printError) where T : BaseWindowArgs
    {
        if (args != null && args.GetType() == typeof(T))
        {
            return true;
        }
        if (printError)
        {
            Debug.LogError(GetType().Name + " error, opening args null or not: " + typeof(T).FullName);
        }
        return false;
    }

    public void DestroyCoroutine(Routine? routine)
    {
        if (routine != null)
        {
            StopRoutine(routine);
        }
    }

    /// <summary>
    /// Closes this screen and shows the one below it again. The stack's close takes whatever is on top, so a screen
    /// that another one covers by now is left as it is.
    /// </summary>
    public void CloseScreen()
    {
        UIManager? ui = UIManager.Instance;
        if (ui != null && ReferenceEquals(ui.TopWindow, this))
        {
            ui.HideWindow();
        }
    }

    /// <summary>Deactivates the window; the end of the hide animation calls it.</summary>
    public void DisableDelayed() => GameObject.SetActive(false);

    void IAnimationEventReceiver.OnAnimationEvent(string name)
    {
        if (name == nameof(DisableDelayed))
        {
            DisableDelayed();
        }
    }

    protected abstract void OnShow(BaseWindowArgs? args);

    protected abstract void OnHide();

    protected override void FixedUpdate()
    {
        _completedStateTimer -= Time.FixedDeltaTime;
        if (_completedStateTimer < 0f)
        {
            if (_currentState == State.Showing)
            {
                _currentState = State.Showed;
            }
            else if (_currentState == State.Closing)
            {
                _currentState = State.Closed;
            }
        }
    }

    private void Show()
    {
        new WindowEvent(WindowEvent.Type.opened, this).Launch();
        _animator = GetComponent<Animator>();
        _windowObject = Transform.Find("Window")?.GameObject;
        _fogObject = _windowObject?.Transform.Find("Fog")?.GameObject;
        _animator?.Play(_windowHide, 0, 1f);
        _currentState = State.Closed;
        if (PlayShowSound)
        {
            SoundManager.Instance?.OnWindowShown();
        }
        GameObject.SetActive(true);
        _windowObject?.SetActive(true);
        if (_fogObject != null)
        {
            StartFog(FogHidden, 1f, fadeIn: true);
        }
        _animator?.Play(_windowShow, 0, AnimationStart);
        _completedStateTimer = COMPLETED_STATE_TIMEOUT;
        _currentState = State.Showing;
    }

    private void Hide()
    {
        new WindowEvent(WindowEvent.Type.closed, this).Launch();
        if (PlayHideSound)
        {
            SoundManager.Instance?.OnWindowHided();
        }
        if (IsShowing && _fogObject != null)
        {
            StartFog(1f, FogHidden, fadeIn: false);
        }
        if (_animator == null || _currentState == State.Showing)
        {
            _currentState = State.Closed;
            GameObject.SetActive(false);
            return;
        }
        _animator.Play(_windowHide, 0, AnimationStart);
        _completedStateTimer = COMPLETED_STATE_TIMEOUT;
        _currentState = State.Closing;
    }

    private void StartFog(float start, float target, bool fadeIn)
    {
        DestroyCoroutine(_fogCoroutine);
        Panel? fog = _fogObject!.GetComponent<Panel>();
        _fogCoroutine = fog == null ? null : StartRoutine(FadeFog(fog, start, target, fadeIn));
    }

    private static IEnumerator FadeFog(Panel fog, float start, float target, bool fadeIn)
    {
        float step = Time.FixedDeltaTime;
        float t = 0f;
        if (fadeIn)
        {
            fog.Alpha = 0f;
            fog.Transform.LocalScale = Vector3.One;
            while (t <= FogDelay)
            {
                t += step;
                yield return WaitPhysicsStep.Instance;
            }
            t = 0f;
        }
        float time = fadeIn ? FogInTime : FogOutTime;
        while (t <= time)
        {
            t += step;
            fog.Alpha = start + (t * (target - start) / time);
            yield return WaitPhysicsStep.Instance;
        }
        fog.Transform.LocalScale = new Vector3(target);
        fog.Alpha = target;
    }
}
