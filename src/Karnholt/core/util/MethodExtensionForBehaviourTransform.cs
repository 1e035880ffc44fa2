using Engine;

namespace Core;

/// <summary>Component helpers for behaviours and transforms.</summary>
public static class MethodExtensionForBehaviourTransform
{
    /// <summary>The object's component <typeparamref name="T"/>, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this Component component) where T : Component, new() =>
        component.GetComponent<T>() ?? component.GameObject.AddComponent<T>();
}
