using System;
using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The on-screen stick of the phone builds, a popup: a finger on the left half of the screen steers it from a fixed
/// anchor, and it points from the anchor towards that finger, zero inside its dead zone. The finger keeps steering
/// wherever it goes until it is lifted. Its direction goes to <see cref="MobileControlsManager"/>; a one-time hint
/// shows until the player first touches the stick.
/// </summary>
public sealed class JoysticItem : Window
{
    /// <summary>The stick always sits at its anchor, wherever the finger came down.</summary>
    public const bool JoystickConstantPosition = true;

    private static readonly Vector3 _normalScale = Vector3.One;
    private static readonly Vector3 _tabletScale = new(0.6f);

    // No finger is ever reserved for the right side: a finger that starts there is taken once it enters the left half.
    private readonly int? _rightSideTouch = null;

    private bool _active;
    private bool _tutorialActive;
    private bool _isFirstTaped;
    private Vector2 _currentTouchStart;
    private Vector2 _currentTouch;
    private Vector2 _joystickAxis;
    private Vector2 _cursorPositionReal;
    private Vector2 _cursorPositionDescrete;
    private int? _leftSideTouch;
    private bool _joysticsReinited;

    /// <summary>Template data: the stick's root, switched by <see cref="Enable"/> and <see cref="Disable"/>.</summary>
    public GameObject? JoysticMove { get; set; }

    /// <summary>Template data: the stick that handles the moves, this component itself in the template.</summary>
    public JoysticItem? ScriptMove { get; set; }

    /// <summary>Template data: where the stick sits on phones and on tablets.</summary>
    public Transform? JoysticConstantMoveAnchor { get; set; }

    public Transform? JoysticConstantTabletMoveAnchor { get; set; }

    /// <summary>Template data: the move hint.</summary>
    public GameObject? DivTutorial { get; set; }

    /// <summary>Template data: the stick's base and its knob.</summary>
    public Transform? Joystic { get; set; }

    public GameObject? ImagePointer { get; set; }

    /// <summary>Fraction of full deflection below which the stick points nowhere.</summary>
    public float DeathZoneRadius { get; set; } = 0.1f;

    /// <summary>Screen units from the anchor for full deflection; also the knob's travel.</summary>
    public float CursorMovingFactor { get; set; } = 100f;

    /// <summary>The knob's speed towards where the finger points, in local units a second.</summary>
    public float CursorSmoothFactor { get; set; } = 80f;

    /// <summary>A finger is being tracked.</summary>
    public bool IsActive => _isFirstTaped;

    /// <summary>Deflection, 0 to 1.</summary>
    public float Amplitude { get; private set; }

    /// <summary>The direction the stick gives; setting it tells the controls manager.</summary>
    public Vector2 JoystickAxis
    {
        get => _joystickAxis;
        private set
        {
            _joystickAxis = value;
            MobileControlsManager.Instance?.OnJoystickUpdated(value);
        }
    }

    /// <summary>Where the knob is drawn, in the base's local units.</summary>
    public Vector2 CursorPosition => _cursorPositionDescrete;

    public static bool IsLeftSide(float x) => x < Screen.Width / 2f;

    /// <summary>The screen position of the first current touch of that finger, or zero.</summary>
    public static Vector2 GetTouchPositon(int fingerId) => Input.TryGetTouch(fingerId, out Touch touch) ? touch.Position : Vector2.Zero;

    public void Reset()
    {
        _isFirstTaped = false;
        SetupVisibility(false);
        JoystickAxis = Vector2.Zero;
        _cursorPositionReal = Vector2.Zero;
        _cursorPositionDescrete = Vector2.Zero;
    }

    /// <summary>A finger of the steering touch is at <paramref name="screenPosition"/>.</summary>
    public void HandeUpdate(Vector2 screenPosition) => Feed(screenPosition, realTouch: true);

    public void UpdateMoveJoystick(int? fingerId)
    {
        JoysticItem stick = ScriptMove ?? this;
        if (fingerId is int id)
        {
            stick.HandeUpdate(GetTouchPositon(id));
        }
        else
        {
            stick.Reset();
        }
    }

    public Vector3 GetConstantPosition()
    {
        Transform? anchor = TabletManager.Instance.IsTablet() ? JoysticConstantTabletMoveAnchor : JoysticConstantMoveAnchor;
        return anchor?.Position ?? Vector3.Zero;
    }

    public void UpdateConstantPosition()
    {
        if (Joystic == null)
        {
            return;
        }
        Joystic.Position = GetConstantPosition();
        Joystic.LocalScale = TabletManager.Instance.IsTablet() ? _tabletScale : _normalScale;
    }

    public void UpdateTutorialDiv()
    {
        _tutorialActive = !DataStorage.GetBool(DataStorage.StorageKey.TutorialMobileMove, false);
        DivTutorial?.SetActive(_tutorialActive);
    }

    public void SetupVisibility(bool visible) => ImagePointer?.SetActive(visible);

    public void OnGameStarted()
    {
        JoystickAxis = Vector2.Zero;
        Amplitude = 0f;
    }

    public void OnFinishGame()
    {
        JoystickAxis = Vector2.Zero;
        Amplitude = 0f;
    }

    public void Enable()
    {
        JoysticItem stick = ScriptMove ?? this;
        JoysticMove?.SetActive(true);
        _joysticsReinited = false;
        stick.OnGameStarted();
        stick.UpdateConstantPosition();
        stick.Feed(Vector2.Zero, realTouch: false);
    }

    public void Disable()
    {
        JoysticItem stick = ScriptMove ?? this;
        UpdateMoveJoystick(null);
        stick.OnFinishGame();
        JoysticMove?.SetActive(false);
        _joysticsReinited = false;
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        Reset();
        _active = true;
        UpdateTutorialDiv();
    }

    /// <summary>A hidden stick steers nothing: its direction goes back to zero.</summary>
    protected override void OnHide()
    {
        _active = false;
        Reset();
    }

    protected override void LateUpdate()
    {
        JoysticItem stick = ScriptMove ?? this;
        if (!_joysticsReinited)
        {
            _joysticsReinited = true;
            stick.UpdateConstantPosition();
            // Places the stick as a first touch would; the real touches below decide where it points.
            stick.Feed(Vector2.Zero, realTouch: false);
        }
        if (TouchableUI.TouchedLeft)
        {
            _leftSideTouch = null;
            UpdateMoveJoystick(null);
        }
        ReadOnlySpan<Touch> touches = Input.Touches;
        if (_leftSideTouch is int steering && !Input.TryGetTouch(steering, out _))
        {
            _leftSideTouch = null;
        }
        for (int i = 0; i < touches.Length && _leftSideTouch == null; i++)
        {
            if (IsLeftSide(touches[i].Position.X) && touches[i].FingerId != _rightSideTouch)
            {
                _leftSideTouch = touches[i].FingerId;
            }
        }
        UpdateMoveJoystick(_leftSideTouch);
    }

    /// <summary>
    /// Points the stick at a screen position. Only a real touch completes the move hint: the stick's own placing
    /// feed at the screen's corner is no sign that the player has used it.
    /// </summary>
    private void Feed(Vector2 position, bool realTouch)
    {
        if (!MobileControlsManager.MobileState || !_active)
        {
            return;
        }
        if (_tutorialActive && realTouch)
        {
            DataStorage.SetBool(DataStorage.StorageKey.TutorialMobileMove, true);
            UpdateTutorialDiv();
        }
        if (_isFirstTaped)
        {
            _currentTouch = position;
        }
        else
        {
            Camera? camera = UIManager.Instance?.UICamera;
            Vector3 anchor = camera?.WorldToScreenPoint(GetConstantPosition()) ?? Vector3.Zero;
            _currentTouchStart = new Vector2(anchor.X, anchor.Y);
            _currentTouch = position;
            _cursorPositionReal = Vector2.Zero;
            _cursorPositionDescrete = Vector2.Zero;
            if (ImagePointer != null)
            {
                ImagePointer.Transform.LocalPosition = Vector3.Zero;
            }
            SetupVisibility(true);
            UpdateConstantPosition();
        }
        _isFirstTaped = true;

        if (_currentTouch != _currentTouchStart)
        {
            Amplitude = Math.Clamp(Vector2.Distance(_currentTouchStart, _currentTouch) / CursorMovingFactor, 0f, 1f);
            if (Amplitude > DeathZoneRadius)
            {
                JoystickAxis = Vector2.Normalize(_currentTouch - _currentTouchStart);
                _cursorPositionReal = JoystickAxis * CursorMovingFactor * Amplitude;
            }
            else
            {
                _cursorPositionReal = Vector2.Zero;
                JoystickAxis = Vector2.Zero;
                Amplitude = 0f;
            }
        }
        else
        {
            _cursorPositionReal = Vector2.Zero;
            JoystickAxis = Vector2.Zero;
        }

        if (_cursorPositionReal != _cursorPositionDescrete)
        {
            float t = Math.Clamp(Time.DeltaTime * CursorSmoothFactor / Vector2.Distance(_cursorPositionDescrete, _cursorPositionReal), 0f, 1f);
            _cursorPositionDescrete = Vector2.Lerp(_cursorPositionDescrete, _cursorPositionReal, t);
            if (ImagePointer != null)
            {
                ImagePointer.Transform.LocalPosition = new Vector3(_cursorPositionDescrete, 0f);
            }
        }
    }
}
