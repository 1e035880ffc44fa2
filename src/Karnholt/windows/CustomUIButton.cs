using System;
using System.Numerics;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// A screen button that follows its own finger, so several can be held at once: a press begins when a finger
/// touches it, lasts while that finger stays down even off the button (only the hover ends), and ends when the
/// finger is lifted. A button that is hidden lets go at once.
/// </summary>
public sealed class CustomUIButton : Behaviour
{
    public const float RayLength = 100f;
    public const float HoveredAlpha = 0.8f;

    private Collider? collider;
    private Sprite? sprite;
    private bool hovered;
    private bool pressed;
    private int? touchId;

    public bool Hovered => hovered;

    public bool Pressed => pressed;

    /// <summary>The finger of the press, until it ends.</summary>
    public int? TouchId => touchId;

    public Action? OnPresed { get; set; }

    public Action? OnUnpresed { get; set; }

    public Action? OnHover { get; set; }

    public Action? OnUnHover { get; set; }

    /// <summary>Whether a ray from the interface camera through the screen point meets this button.</summary>
    public bool HandleTouch(Vector3 screenPosition)
    {
        Camera? camera = UIManager.Instance?.UICamera;
        return camera != null && collider != null && collider.Raycast(camera.ScreenPointToRay(screenPosition), out _, RayLength);
    }

    public void HandleHoveredState(bool state)
    {
        hovered = state;
        if (sprite != null)
        {
            sprite.Color = Color.White.WithAlpha(state ? HoveredAlpha : 1f);
        }
    }

    public static void HandleCallback(Action? callback) => callback?.Invoke();

    protected override void Start()
    {
        collider = GetComponent<Collider>();
        sprite = GetComponent<Sprite>();
        if (collider == null)
        {
            Debug.LogError("No Collider Found");
        }
    }

    protected override void Update()
    {
        bool touched = false;
        bool held = false;
        ReadOnlySpan<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            if (HandleTouch(new Vector3(touches[i].Position, 0f)))
            {
                touchId = touches[i].FingerId;
                touched = true;
                if (!hovered)
                {
                    HandleHoveredState(true);
                    HandleCallback(OnHover);
                }
                break;
            }
        }
        if (!touched)
        {
            held = touchId is int finger && Input.TryGetTouch(finger, out _);
            if (hovered)
            {
                HandleHoveredState(false);
                HandleCallback(OnUnHover);
            }
        }
        if (touched && !pressed)
        {
            pressed = true;
            HandleCallback(OnPresed);
        }
        if (!touched && !held && pressed)
        {
            Release();
        }
    }

    protected override void OnDisable()
    {
        if (hovered)
        {
            HandleHoveredState(false);
            HandleCallback(OnUnHover);
        }
        if (pressed)
        {
            Release();
        }
    }

    private void Release()
    {
        pressed = false;
        HandleCallback(OnUnpresed);
        touchId = null;
    }
}
