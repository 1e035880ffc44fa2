using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine;

/// <summary>
/// Touches, keys, the mouse and the axes the keys drive, as of this frame. The state is latched at the start of
/// each frame from what <see cref="InputDriver"/> was told, so "down" and "up" last exactly one frame, and the
/// axes move by that frame's unscaled time.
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
    private static readonly List<AxisState> Axes = new();
    private static readonly Dictionary<string, int> AxisIndex = new(StringComparer.Ordinal);
    private static readonly HashSet<string> UnknownAxesReported = new(StringComparer.Ordinal);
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

    /// <summary>This frame's touch of a finger, if that finger is down (or lifting) this frame.</summary>
    public static bool TryGetTouch(int fingerId, out Touch touch)
    {
        for (int i = 0; i < _touchCount; i++)
        {
            if (CurrentTouches[i].FingerId == fingerId)
            {
                touch = CurrentTouches[i];
                return true;
            }
        }
        touch = default;
        return false;
    }

    public static bool GetKey(KeyCode key) => KeysHeld[(int)key];

    public static bool GetKeyDown(KeyCode key) => KeysHeld[(int)key] && !KeysHeldBefore[(int)key];

    public static bool GetKeyUp(KeyCode key) => !KeysHeld[(int)key] && KeysHeldBefore[(int)key];

    public static bool GetMouseButton(int button) => (uint)button < MouseButtons && MouseHeld[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && MouseHeld[button] && !MouseHeldBefore[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && !MouseHeld[button] && MouseHeldBefore[button];

    /// <summary>Adds the axis, or replaces the one of the same name; its value starts at 0.</summary>
    public static void DefineAxis(InputAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        var state = new AxisState(axis);
        if (AxisIndex.TryGetValue(axis.Name, out int index))
        {
            Axes[index] = state;
            return;
        }
        AxisIndex.Add(axis.Name, Axes.Count);
        Axes.Add(state);
    }

    /// <summary>The smoothed value of the axis this frame, between -1 and 1; 0 for an axis nobody defined (logged once).</summary>
    public static float GetAxis(string axisName) => Axis(axisName)?.Value ?? 0f;

    /// <summary>-1, 0 or 1: what the axis's keys ask for this frame, without smoothing.</summary>
    public static float GetAxisRaw(string axisName) => Axis(axisName)?.Raw ?? 0f;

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
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < Axes.Count; i++)
        {
            Axes[i].Advance(dt);
        }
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
        Axes.Clear();
        AxisIndex.Clear();
        UnknownAxesReported.Clear();
    }

    private static bool Held(KeyCode key) => key != KeyCode.None && KeysHeld[(int)key];

    private static AxisState? Axis(string axisName)
    {
        if (AxisIndex.TryGetValue(axisName, out int index))
        {
            return Axes[index];
        }
        if (UnknownAxesReported.Add(axisName))
        {
            EngineLog.Error("Input axis " + axisName + " is not defined");
        }
        return null;
    }

    private sealed class AxisState(InputAxis axis)
    {
        public float Value { get; private set; }

        public float Raw { get; private set; }

        public void Advance(float dt)
        {
            float raw = (Held(axis.Positive) || Held(axis.AltPositive) ? 1f : 0f) - (Held(axis.Negative) || Held(axis.AltNegative) ? 1f : 0f);
            Raw = raw;
            if (raw == 0f)
            {
                Value = Mathf.MoveTowards(Value, 0f, axis.Gravity * dt);
                return;
            }
            if (axis.Snap && Value * raw < 0f)
            {
                Value = 0f;
            }
            Value = Mathf.MoveTowards(Value, raw, axis.Sensitivity * dt);
        }
    }
}
