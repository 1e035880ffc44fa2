using System.Numerics;
using Engine;

namespace Core;

/// <summary>Helpers for scene objects.</summary>
public static partial class Utils
{
    /// <summary>
    /// A copy of <paramref name="template"/> under <paramref name="parent"/> at its origin, taken from the engine's
    /// object pool helper when <paramref name="userPool"/> is set; returns its component <typeparamref name="T"/>.
    /// Both ways keep the template's own local scale under the parent.
    /// </summary>
    public static T? SpawnGameObject<T>(Template template, Transform parent, bool userPool) where T : class
    {
        GameObject spawned = userPool ? ObjectPools.Spawn(template, parent) : template.Instantiate(parent);
        spawned.Transform.LocalPosition = Vector3.Zero;
        return spawned.GetComponent<T>();
    }
}
