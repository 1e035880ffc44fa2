using System.Collections.Generic;

namespace Engine;

/// <summary>Static batching as recorded state: the mesh renderers under a root are marked batched.</summary>
public static class StaticBatching
{
    /// <summary>Marks every mesh renderer at or under <paramref name="root"/> (inactive ones too) that shows a mesh; returns how many.</summary>
    public static int Combine(GameObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        int batched = 0;
        foreach (MeshRenderer r in renderers)
        {
            if (r.GetComponent<MeshFilter>()?.SharedMesh != null)
            {
                r.IsStaticBatched = true;
                batched++;
            }
        }
        return batched;
    }
}
