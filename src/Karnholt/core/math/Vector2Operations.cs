using System;
using System.Numerics;

namespace Core;

public static class Vector2Operations
{
    /// <summary>The signed angle in radians that turns <paramref name="p"/> onto <paramref name="q"/>.</summary>
    public static float SignAngleInRadians(Vector2 p, Vector2 q) =>
        MathF.Atan2((p.X * q.Y) - (p.Y * q.X), (p.X * q.X) + (p.Y * q.Y));
}
