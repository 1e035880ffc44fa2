using Engine;

namespace Core;

/// <summary>Hands its object to the engine's static batching when the scene starts, so the static scenery under it draws in batches.</summary>
public sealed class StaticBatching : Behaviour
{
    protected override void Awake() => Engine.StaticBatching.Combine(GameObject);
}
