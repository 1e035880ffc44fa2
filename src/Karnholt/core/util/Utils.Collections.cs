using System;
using System.Buffers;
using System.Collections.Generic;

namespace Core;

public static partial class Utils
{
    /// <summary>
    /// Empties <paramref name="map"/>, then hands each value it held to <paramref name="visit"/>, in its order: what
    /// the calls do to the map meanwhile cannot disturb the walk. The values wait in a pooled array.
    /// </summary>
    public static void TakeAll<TKey, TValue>(Dictionary<TKey, TValue> map, Action<TValue> visit) where TKey : notnull
    {
        int count = map.Count;
        if (count == 0)
        {
            return;
        }
        TValue[] taken = ArrayPool<TValue>.Shared.Rent(count);
        map.Values.CopyTo(taken, 0);
        map.Clear();
        try
        {
            for (int i = 0; i < count; i++)
            {
                visit(taken[i]);
            }
        }
        finally
        {
            Array.Clear(taken, 0, count);
            ArrayPool<TValue>.Shared.Return(taken);
        }
    }
}
