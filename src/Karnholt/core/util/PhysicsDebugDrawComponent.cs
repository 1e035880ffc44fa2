using Engine;

namespace Core;

/// <summary>Marks an object whose physics shapes a debug view draws; it has no logic of its own.</summary>
public sealed class PhysicsDebugDrawComponent : Behaviour
{
}
