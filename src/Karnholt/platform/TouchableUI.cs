using System.Collections;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// Marks an interface widget whose touches belong to it: while it is pressed the process-wide flags tell the
/// character input and the stick to leave that touch alone. A release clears the flags one frame later, so the
/// frame the finger lifts is still ignored; a release that went unheard is caught by a frame without any touch.
/// </summary>
public sealed class TouchableUI : Behaviour
{
    private PressListener? _listener;
    private bool _pressed;

    static TouchableUI()
    {
        EngineHost.RegisterReset(static () =>
        {
            TouchedRight = false;
            TouchedLeft = false;
        });
    }

    public static bool TouchedRight { get; set; }

    public static bool TouchedLeft { get; set; }

    /// <summary>Template data: which of the two flags this widget raises.</summary>
    public bool HandleRight { get; set; } = true;

    public bool HandleLeft { get; set; } = true;

    public void OnObjectHover(GameObject target, bool pressed)
    {
        if (pressed)
        {
            _pressed = true;
            TouchedRight |= HandleRight;
            TouchedLeft |= HandleLeft;
            return;
        }
        if (IsActiveAndEnabled)
        {
            StartRoutine(ClearNextFrame());
        }
        else
        {
            Clear();
        }
    }

    protected override void Start()
    {
        _listener = PressListener.Get(GameObject);
        _listener.OnPress += OnObjectHover;
    }

    protected override void Update()
    {
        bool released = NativeManager.PLATFORM_WEBGL || NativeManager.PLATFORM_EDITOR
            ? !Input.GetMouseButtonDown(0) && !Input.GetMouseButton(0)
            : Input.TouchCount == 0;
        if (released && ((HandleRight && TouchedRight) || (HandleLeft && TouchedLeft)))
        {
            Clear();
        }
    }

    /// <summary>A widget hidden while pressed hears no release, and its routine would not run: it lets go now.</summary>
    protected override void OnDisable()
    {
        if (_pressed)
        {
            Clear();
        }
    }

    protected override void OnDestroy()
    {
        if (_listener != null && !_listener.IsDestroyed)
        {
            _listener.OnPress -= OnObjectHover;
        }
    }

    private IEnumerator ClearNextFrame()
    {
        yield return null;
        Clear();
    }

    private void Clear()
    {
        _pressed = false;
        if (HandleRight)
        {
            TouchedRight = false;
        }
        if (HandleLeft)
        {
            TouchedLeft = false;
        }
    }
}
