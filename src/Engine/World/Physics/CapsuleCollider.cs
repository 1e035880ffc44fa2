/*
 * Turns a capsule set in local units into a world-space segment and radius, folding the object's
 * scale into both so that the shape stays round.
 */
using System;
using System.Numerics;

namespace Engine;

/// <summary>A capsule along a local axis (0 x, 1 y, 2 z); the height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    /// <summary>The local axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction { get; set; } = 1;

    internal override ColliderShape WorldShape()
    {
        Transform t = Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        int axis = Math.Clamp(Direction, 0, 2);
        Vector3 local = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float along = axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z;
        // The larger of the two cross scales is used for the radius, because a capsule cannot have
        // an elliptical section.
        float across = axis == 0 ? MathF.Max(scale.Y, scale.Z) : axis == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float radius = MathF.Abs(Radius) * across;
        // The caps count in the height, so the radius comes off: the defaults at scale 1 give 2 *
        // 0.5 - 0.5 = 0.5. A height below the diameter gives 0, a sphere.
        float half = MathF.Max(0f, (MathF.Abs(Height) * along * 0.5f) - radius);
        Vector3 center = t.TransformPoint(Center);
        Vector3 axisWorld = Vector3.Transform(local, t.Rotation);
        return ColliderShape.Capsule(center - (axisWorld * half), center + (axisWorld * half), radius);
    }
}
