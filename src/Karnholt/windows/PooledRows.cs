using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>The rows a window makes from a row template through the object pool, at scale 1, and gives back to it.</summary>
internal static class PooledRows
{
    /// <summary>A pool for the template, so the rows given back serve the next build.</summary>
    public static void Prepare(Template? template)
    {
        if (template != null && !ObjectPools.HasPool(template))
        {
            ObjectPools.CreatePool(template, 0);
        }
    }

    public static T Spawn<T>(Template template, Transform parent) where T : Component
    {
        GameObject row = ObjectPools.Spawn(template, parent);
        row.Transform.LocalScale = Vector3.One;
        return row.GetComponent<T>()!;
    }

    public static void RecycleAll<T>(List<T> rows) where T : Component
    {
        foreach (T row in rows)
        {
            ObjectPools.Recycle(row.GameObject);
        }
        rows.Clear();
    }
}
