using System.Collections.Generic;
using Engine;

namespace Karnholt;

/// <summary>A window's rows go back to the pool helper together when it shows its list again.</summary>
internal static class PooledRows
{
    public static void Recycle<T>(List<T> rows) where T : Component
    {
        foreach (T row in rows)
        {
            ObjectPools.Recycle(row.GameObject);
        }
        rows.Clear();
    }
}
