using System.Numerics;
using Engine;

namespace Core;

public static class ObjectUtils
{
    /// <summary>Back to the parent's origin: no offset, no turn, unit scale.</summary>
    public static void ResetTransform(this GameObject gameObject)
    {
        Transform transform = gameObject.Transform;
        transform.LocalPosition = Vector3.Zero;
        transform.LocalScale = Vector3.One;
        transform.LocalRotation = Quaternion.Identity;
    }
}
