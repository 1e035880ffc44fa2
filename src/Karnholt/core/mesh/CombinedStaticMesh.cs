using System;
using System.Collections.Generic;
using Engine;

namespace Core;

/// <summary>Merges the meshes under its object into one mesh on the object itself, on request, while a scene is prepared.</summary>
public sealed class CombinedStaticMesh : Behaviour
{
    public string MeshName => GameObject.Name;

    public string MeshFileName => "New/" + MeshName;

    /// <summary>Merges the meshes of the active descendants, without a material; nothing happens when there are none.</summary>
    public void Combine()
    {
        var filters = new List<MeshFilter>();
        GameObject.GetComponentsInChildren(filters);
        MeshFilter? own = GetComponent<MeshFilter>();
        var objects = new List<GameObject>(filters.Count);
        foreach (MeshFilter filter in filters)
        {
            if (!ReferenceEquals(filter, own))
            {
                objects.Add(filter.GameObject);
            }
        }
        if (objects.Count > 0)
        {
            MergeMeshes(GameObject, objects, null);
        }
    }

    /// <summary>
    /// Gives <paramref name="root"/> a new filter with the objects' meshes combined and a new renderer with
    /// <paramref name="combinedMaterial"/>, casting and receiving no shadows and using no probes. A merge that fails is
    /// logged and leaves the root as it was.
    /// </summary>
    public void MergeMeshes(GameObject root, IReadOnlyList<GameObject> objectsToCombine, Material? combinedMaterial)
    {
        try
        {
            Mesh mesh = MeshMerge.Combine(root.Name, root.Transform, objectsToCombine);
            EngineObject.DestroyImmediate(root.GetComponent<MeshFilter>());
            EngineObject.DestroyImmediate(root.GetComponent<MeshRenderer>());
            MeshMerge.Show(root, mesh, combinedMaterial, shadows: false);
        }
        catch (Exception e)
        {
            Debug.LogError(e);
        }
    }
}
