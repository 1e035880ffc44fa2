using System;
using System.Numerics;

namespace Engine;

/// <summary>
/// Feeds <see cref="Input"/>: tests, bots and the host say which fingers are down where and which keys are held;
/// the engine turns that into touch phases and key edges at the start of the next frame.
/// </summary>
public static class InputDriver
{
    private static readonly FingerSlot[] Fingers = new FingerSlot[Input.MaxTouches];
    private static readonly bool[] Keys = new bool[(int)KeyCode.Count];
    private static readonly bool[] Taps = new bool[(int)KeyCode.Count];
    private static readonly bool[] Mouse = new bool[3];
    private static Vector2 _mouse;

    /// <summary>Puts a finger down at, or moves it to, a screen position.</summary>
    public static void SetTouch(int fingerId, Vector2 position)
    {
        int free = -1;
        for (int i = 0; i < Fingers.Length; i++)
        {
            if (Fingers[i].Down && Fingers[i].Id == fingerId)
            {
                Fingers[i].Wanted = position;
                Fingers[i].Lifted = false;
                return;
            }
            if (free < 0 && !Fingers[i].Down)
            {
                free = i;
            }
        }
        if (free < 0)
        {
            return; // more fingers than a screen reports are ignored
        }
        Fingers[free] = new FingerSlot { Id = fingerId, Down = true, Fresh = true, Wanted = position, Position = position };
    }

    /// <summary>Sets exactly these fingers as down; any other finger lifts.</summary>
    public static void SetTouches(params (int FingerId, Vector2 Position)[] touches)
    {
        for (int i = 0; i < Fingers.Length; i++)
        {
            if (Fingers[i].Down && Array.FindIndex(touches, t => t.FingerId == Fingers[i].Id) < 0)
            {
                Fingers[i].Lifted = true;
            }
        }
        foreach ((int id, Vector2 position) in touches)
        {
            SetTouch(id, position);
        }
    }

    public static void ReleaseTouch(int fingerId)
    {
        for (int i = 0; i < Fingers.Length; i++)
        {
            if (Fingers[i].Down && Fingers[i].Id == fingerId)
            {
                Fingers[i].Lifted = true;
            }
        }
    }

    public static void ReleaseAllTouches()
    {
        for (int i = 0; i < Fingers.Length; i++)
        {
            if (Fingers[i].Down)
            {
                Fingers[i].Lifted = true;
            }
        }
    }

    public static void SetKey(KeyCode key, bool held) => Keys[(int)key] = held;

    /// <summary>Holds the key for the next frame only: down in that frame, up in the one after.</summary>
    public static void PressKey(KeyCode key) => Taps[(int)key] = true;

    public static void SetMouse(Vector2 position, bool leftHeld)
    {
        _mouse = position;
        Mouse[0] = leftHeld;
    }

    public static void SetMouseButton(int button, bool held)
    {
        if ((uint)button < Mouse.Length)
        {
            Mouse[button] = held;
        }
    }

    internal static void Latch(bool[] keysHeld, bool[] mouseHeld, out Vector2 mouse)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            keysHeld[i] = Keys[i] || Taps[i];
            Taps[i] = false;
        }
        Array.Copy(Mouse, mouseHeld, Mouse.Length);
        mouse = _mouse;
    }

    /// <summary>Writes this frame's touches and returns their count; a lifted finger reports Ended once.</summary>
    internal static int LatchTouches(Touch[] into)
    {
        int count = 0;
        for (int i = 0; i < Fingers.Length; i++)
        {
            ref FingerSlot f = ref Fingers[i];
            if (!f.Down)
            {
                continue;
            }
            TouchPhase phase;
            Vector2 delta = f.Wanted - f.Position;
            if (f.Fresh)
            {
                // A finger put down and lifted before a frame still begins in one frame and ends in the next.
                phase = TouchPhase.Began;
                delta = Vector2.Zero;
                f.Fresh = false;
            }
            else if (f.Lifted)
            {
                phase = TouchPhase.Ended;
                f.Down = false;
            }
            else
            {
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            f.Position = f.Wanted;
            into[count++] = new Touch(f.Id, f.Position, delta, phase);
        }
        return count;
    }

    internal static void Reset()
    {
        Array.Clear(Fingers);
        Array.Clear(Keys);
        Array.Clear(Taps);
        Array.Clear(Mouse);
        _mouse = Vector2.Zero;
    }

    private struct FingerSlot
    {
        public int Id;
        public bool Down;
        public bool Fresh;
        public bool Lifted;
        public Vector2 Position;
        public Vector2 Wanted;
    }
}
