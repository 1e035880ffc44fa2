using Engine;

namespace Core;

/// <summary>
/// A base for behaviours that want start and frame hooks. Its hooks are the engine's own empty ones: overriding
/// them here would list every subclass with the frame loop even when it never uses them.
/// </summary>
public class BehaviourExtended : Behaviour
{
}
