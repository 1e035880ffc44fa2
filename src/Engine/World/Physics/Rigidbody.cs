using System.Numerics;

namespace Engine;

/// <summary>
/// A body the physics step moves. A dynamic body integrates its velocity (and gravity when
/// <see cref="UseGravity"/>) every step; a kinematic one is moved only by its transform and keeps its velocity
/// untouched for when it turns dynamic again. There is no collision response.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _pendingAcceleration;

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    public float Mass { get; set; } = 1f;

    public Vector3 Velocity { get; set; }

    /// <summary>Recorded only: nothing turns a body.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>The sum of every impulse (over the mass) and velocity change the body took, recorded for tests and bots.</summary>
    public Vector3 TotalVelocityChange { get; private set; }

    internal bool Registered { get; set; }

    /// <summary>Adds a force, acceleration, impulse or velocity change; a kinematic body ignores it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic)
        {
            return;
        }
        float mass = Mass > 1e-6f ? Mass : 1e-6f;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingAcceleration += force / mass;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / mass;
                TotalVelocityChange += force / mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                TotalVelocityChange += force;
                break;
        }
    }

    /// <summary>The position this body reaches after one step of <paramref name="dt"/>; forces are used up.</summary>
    internal Vector3 Integrate(float dt, Vector3 gravity)
    {
        Vector3 acceleration = _pendingAcceleration;
        _pendingAcceleration = Vector3.Zero;
        if (UseGravity)
        {
            acceleration += gravity;
        }
        Velocity += acceleration * dt;
        return Transform.Position + (Velocity * dt);
    }

    internal override void OnAttached() => PhysicsWorld.Refresh(this);

    internal override void OnHierarchyActiveChanged(bool active) => PhysicsWorld.Refresh(this);

    internal override void OnRemoved() => PhysicsWorld.Refresh(this);
}
