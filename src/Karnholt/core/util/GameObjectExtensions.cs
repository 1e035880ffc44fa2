using Engine;

namespace Core;

public static class GameObjectExtensions
{
    /// <summary>Active in the scene hierarchy: its own switch and every parent's are on.</summary>
    public static bool GetActive(this GameObject gameObject) => gameObject.ActiveInHierarchy;
}
