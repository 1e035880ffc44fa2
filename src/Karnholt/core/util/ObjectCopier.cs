using System.Diagnostics.CodeAnalysis;
using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Core;

/// <summary>
/// Deep copies of serializable object graphs, field by field (private and inherited fields included), as a
/// binary serialiser round trip would make them: shared and cyclic references stay shared and cyclic, fields
/// marked not serialized come back empty, and a member of a type not marked serializable is refused.
/// </summary>
public static class ObjectCopier
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>An independent copy of <paramref name="source"/> with equal content; null for null.</summary>
    public static T? Clone<T>(T source)
    {
        if (!IsSerializable(typeof(T)))
        {
            throw new ArgumentException("The type must be serializable.", nameof(source));
        }
        if (source is null)
        {
            return default;
        }
        return (T)Copy(source, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))!;
    }

    // An array of an interface type (a list of them keeps one) holds objects of other types, each checked as it is copied.
    private static bool IsSerializable(Type type) =>
        type.IsArray ? type.GetElementType()!.IsInterface || IsSerializable(type.GetElementType()!)
            : type.IsDefined(typeof(SerializableAttribute), false) || type.IsEnum || typeof(Delegate).IsAssignableFrom(type);

    /// <summary>Values that need no copy: immutable ones, and runtime descriptions that stand for themselves.</summary>
    private static bool IsShared(Type type) =>
        type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type == typeof(decimal)
        || typeof(MemberInfo).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type);

    private static object? Copy(object? value, Dictionary<object, object> copies)
    {
        if (value == null)
        {
            return null;
        }
        Type type = value.GetType();
        if (IsShared(type))
        {
            return value;
        }
        if (copies.TryGetValue(value, out object? done))
        {
            return done;
        }
        if (!IsSerializable(type))
        {
            throw new SerializationException("Type '" + type.FullName + "' is not marked as serializable.");
        }
        if (type.IsArray)
        {
            return CopyArray((Array)value, copies);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            return CopyDictionary((IDictionary)value, type, copies);
        }
        return CopyFields(value, type, copies);
    }

    private static Array CopyArray(Array source, Dictionary<object, object> copies)
    {
        var copy = (Array)source.Clone();
        copies.Add(source, copy);
        if (IsShared(source.GetType().GetElementType()!) || copy.Length == 0)
        {
            return copy;
        }
        int[] index = new int[source.Rank];
        for (int d = 0; d < index.Length; d++)
        {
            index[d] = source.GetLowerBound(d);
        }
        for (int n = 0; n < source.Length; n++)
        {
            copy.SetValue(Copy(source.GetValue(index), copies), index);
            // Advance the index like an odometer, last dimension fastest.
            for (int d = index.Length - 1; d >= 0; d--)
            {
                if (++index[d] <= source.GetUpperBound(d))
                {
                    break;
                }
                index[d] = source.GetLowerBound(d);
            }
        }
        return copy;
    }

    /// <summary>Rebuilt entry by entry: stored hash codes of keys hashed by identity would not fit the copied keys.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimNotes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimNotes.KeptWhole)]
    private static IDictionary CopyDictionary(IDictionary source, Type type, Dictionary<object, object> copies)
    {
        object comparer = type.GetProperty("Comparer")!.GetValue(source)!;
        var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
        copies.Add(source, copy);
        foreach (DictionaryEntry entry in source)
        {
            copy.Add(Copy(entry.Key, copies)!, Copy(entry.Value, copies));
        }
        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimNotes.KeptWhole)]
    private static object CopyFields(object source, Type type, Dictionary<object, object> copies)
    {
        object copy = RuntimeHelpers.GetUninitializedObject(type);
        if (!type.IsValueType)
        {
            copies.Add(source, copy);
        }
        foreach (FieldInfo field in FieldsByType.GetOrAdd(type, FieldsOf))
        {
            field.SetValue(copy, Copy(field.GetValue(source), copies));
        }
        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimNotes.KeptWhole)]
    private static FieldInfo[] FieldsOf(Type type)
    {
        var fields = new List<FieldInfo>();
        for (Type? t = type; t != null; t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(InstanceFields))
            {
                if (!field.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    fields.Add(field);
                }
            }
        }
        return fields.ToArray();
    }
}
