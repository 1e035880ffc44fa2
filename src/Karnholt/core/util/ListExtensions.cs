using System.Collections.Generic;

namespace Core;

/// <summary>Unordered removal and resizing for lists whose order does not matter.</summary>
public static class ListExtensions
{
    /// <summary>Removes the first position holding <paramref name="element"/> by moving the last element into it.</summary>
    public static bool FastRemove<T>(this List<T> list, T element)
    {
        int index = list.IndexOf(element);
        if (index < 0)
        {
            return false;
        }
        list.FastRemove(index);
        return true;
    }

    /// <summary>Overwrites the position with the last element and drops the last position: no shifting.</summary>
    public static void FastRemove<T>(this List<T> list, int removeElementIndex)
    {
        int last = list.Count - 1;
        list[removeElementIndex] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>Cuts the tail, or appends <paramref name="defaultValue"/> up to <paramref name="newSize"/> after one capacity raise.</summary>
    public static void Resize<T>(this List<T> list, int newSize, T defaultValue)
    {
        int count = list.Count;
        if (newSize < count)
        {
            list.RemoveRange(newSize, count - newSize);
            return;
        }
        if (list.Capacity < newSize)
        {
            list.Capacity = newSize;
        }
        for (int i = count; i < newSize; i++)
        {
            list.Add(defaultValue);
        }
    }
}
