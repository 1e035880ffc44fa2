/*
 * Tells apart the three collider shapes: box, sphere and capsule.
 */
namespace Engine;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}
