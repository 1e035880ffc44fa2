using System.Numerics;

namespace Engine;

/// <summary>A box in the object's local space; a UI widget's box has no depth (size z 0).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override ColliderShape WorldShape()
    {
        Transform t = Transform;
        Vector3 scale = t.LossyScale;
        Vector3 half = Vector3.Abs(Size * scale) * 0.5f;
        return ColliderShape.Box(t.TransformPoint(Center), t.Rotation, half);
    }
}
