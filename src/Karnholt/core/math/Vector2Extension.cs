/*
 * Turns 2D vectors counter-clockwise for a positive angle, with X right and Y up, and multiplies
 * them component by component.
 */
using System;
using System.Numerics;

namespace Core;

public static class Vector2Extension
{
    public static Vector2 RotateInRadians(this Vector2 v, float rad)
    {
        float cos = MathF.Cos(rad);
        float sin = MathF.Sin(rad);
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    /// <summary>
    /// The factor is pi / 180, so (1, 0) turned by 90 degrees becomes about (0, 1).
    /// </summary>
    public static Vector2 Rotate(this Vector2 v, float degrees) => v.RotateInRadians(degrees * 0.017453292f);

    public static Vector2 Mul(this Vector2 p, Vector2 q) => new(p.X * q.X, p.Y * q.Y);
}
