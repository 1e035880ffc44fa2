/*
 * Finds by reflection which loop callbacks a behaviour class overrides and keeps the answer as a
 * mask per type. Behaviour's constructor asks For, and SceneGraph later uses the mask to choose
 * the lists a behaviour joins.
 */
using System.Diagnostics.CodeAnalysis;
using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame callbacks each behaviour class overrides, found once per class.</summary>
internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Masks = new();

    /// <summary>
    /// Two threads may both run Compute for a new type; the mask depends only on the type, so
    /// either result will do.
    /// </summary>
    public static CallbackMask For(Type type) => Masks.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        CallbackMask mask = CallbackMask.None;
        if (Overrides(type, "FixedUpdate", Type.EmptyTypes))
        {
            mask |= CallbackMask.FixedUpdate;
        }
        if (Overrides(type, "Update", Type.EmptyTypes))
        {
            mask |= CallbackMask.Update;
        }
        if (Overrides(type, "LateUpdate", Type.EmptyTypes))
        {
            mask |= CallbackMask.LateUpdate;
        }
        if (Overrides(type, "OnApplicationPause", [typeof(bool)]))
        {
            mask |= CallbackMask.ApplicationPause;
        }
        return mask;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimNotes.KeptWhole)]
    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        // An override inherited from a class between counts too, but a method that hides the
        // callback with "new" does not, because its base definition is not Behaviour's.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
