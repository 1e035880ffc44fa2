using System;
using System.Numerics;

namespace Engine;

/// <summary>
/// Touches, keys and the mouse as of this frame. The state is latched at the start of each frame from what
/// <see cref="InputDriver"/> was told, so "down" and "up" last exactly one frame.
/// </summary>
public static class Input
{
    public const int MaxTouches = 10;
    private const int MouseButtons = 3;

    private static readonly Touch[] CurrentTouches = new Touch[MaxTouches];
    private static readonly bool[] KeysHeld = new bool[(int)KeyCode.Count];
    private static readonly bool[] KeysHeldBefore = new bool[(int)KeyCode.Count];
    private static readonly bool[] MouseHeld = new bool[MouseButtons];
    private static readonly bool[] MouseHeldBefore = new bool[MouseButtons];
    private static int _touchCount;

    public static int TouchCount => _touchCount;

    public static ReadOnlySpan<Touch> Touches => new(CurrentTouches, 0, _touchCount);

    public static Vector2 MousePosition { get; private set; }

    public static bool AnyKey { get; private set; }

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        return CurrentTouches[index];
    }

    public static bool GetKey(KeyCode key) => KeysHeld[(int)key];

    public static bool GetKeyDown(KeyCode key) => KeysHeld[(int)key] && !KeysHeldBefore[(int)key];

    public static bool GetKeyUp(KeyCode key) => !KeysHeld[(int)key] && KeysHeldBefore[(int)key];

    public static bool GetMouseButton(int button) => (uint)button < MouseButtons && MouseHeld[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && MouseHeld[button] && !MouseHeldBefore[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && !MouseHeld[button] && MouseHeldBefore[button];

    /// <summary>Latches the driver's state for the frame that starts now.</summary>
    internal static void BeginFrame()
    {
        Array.Copy(KeysHeld, KeysHeldBefore, KeysHeld.Length);
        Array.Copy(MouseHeld, MouseHeldBefore, MouseHeld.Length);
        InputDriver.Latch(KeysHeld, MouseHeld, out Vector2 mouse);
        MousePosition = mouse;
        bool any = false;
        for (int i = 0; i < KeysHeld.Length; i++)
        {
            any |= KeysHeld[i];
        }
        AnyKey = any;
        _touchCount = InputDriver.LatchTouches(CurrentTouches);
    }

    internal static void Reset()
    {
        Array.Clear(CurrentTouches);
        Array.Clear(KeysHeld);
        Array.Clear(KeysHeldBefore);
        Array.Clear(MouseHeld);
        Array.Clear(MouseHeldBefore);
        _touchCount = 0;
        MousePosition = Vector2.Zero;
        AnyKey = false;
    }
}
