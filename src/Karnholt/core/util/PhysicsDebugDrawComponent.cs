using Engine;

namespace Core;

/// <summary>An empty behaviour of scene data; it has no logic of its own.</summary>
public sealed class PhysicsDebugDrawComponent : Behaviour
{
}
