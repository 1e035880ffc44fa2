using System.Numerics;

namespace Engine;

/// <summary>
/// A shape on an object. Non-trigger and trigger colliders take part in trigger contacts (at least one of a
/// pair must be a trigger) and in ray casts; colliders under a UI root serve only the UI's hit testing.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                PhysicsWorld.Refresh(this);
            }
        }
    }

    public bool IsTrigger { get; set; }

    /// <summary>Enabled, not destroyed, on an object active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds => WorldShape().Bounds();

    internal int Id { get; } = PhysicsWorld.NextColliderId();

    internal bool Registered { get; set; }

    /// <summary>Casts a ray against this collider alone, whatever its layer or trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        if (IsActiveAndEnabled && WorldShape().Raycast(ray, maxDistance, out float distance, out Vector3 normal))
        {
            hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => WorldShape().ClosestPoint(point);

    internal abstract ColliderShape WorldShape();

    internal override void OnAttached() => PhysicsWorld.Refresh(this);

    internal override void OnHierarchyActiveChanged(bool active) => PhysicsWorld.Refresh(this);

    internal override void OnRemoved() => PhysicsWorld.Refresh(this);

    /// <summary>The largest absolute component of a scale, for shapes that stay round.</summary>
    internal static float MaxAbs(Vector3 v) => System.MathF.Max(System.MathF.Abs(v.X), System.MathF.Max(System.MathF.Abs(v.Y), System.MathF.Abs(v.Z)));
}
