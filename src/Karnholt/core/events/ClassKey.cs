using System;
using System.Collections.Concurrent;

namespace Core;

/// <summary>
/// The class key of tasks and events: a hash of the class's short name (no namespace), the same on both sides
/// and in every run, so keys logged or compared across runs agree.
/// </summary>
internal static class ClassKey
{
    private static readonly ConcurrentDictionary<Type, int> Keys = new();

    public static int Of(Type type) => Keys.GetOrAdd(type, static t => Hash(t.Name));

    /// <summary>32-bit FNV-1a over the UTF-16 units of the text.</summary>
    public static int Hash(string text)
    {
        uint hash = 2166136261u;
        for (int i = 0; i < text.Length; i++)
        {
            hash ^= text[i];
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }
}
