using System.Numerics;

namespace Engine;

/// <summary>Ray casts against the world's colliders, and the gravity of dynamic bodies.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/> on a layer of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        PhysicsWorld.Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, true);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Raycast(ray, out _, maxDistance, layerMask, true);

    internal static void Reset() => Gravity = DefaultGravity;
}
