using System.Numerics;

namespace Engine;

/// <summary>A sphere in the object's local space; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal override ColliderShape WorldShape()
    {
        Transform t = Transform;
        return ColliderShape.Sphere(t.TransformPoint(Center), System.MathF.Abs(Radius) * MaxAbs(t.LossyScale));
    }
}
