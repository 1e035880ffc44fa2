using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace Core;

/// <summary>
/// The meshes of some objects as one mesh in the space of the object that will show it. Each part goes through its
/// own object's world matrix and then into the target's local space, so nothing needs to be moved and a turned or
/// scaled target shows the parts exactly where they were.
/// </summary>
internal static class MeshMerge
{
    /// <summary>Throws when an object has no mesh filter or its filter no mesh.</summary>
    public static Mesh Combine(string name, Transform target, IReadOnlyList<GameObject> objects)
    {
        Matrix4x4 toTarget = target.WorldToLocalMatrix;
        var parts = new CombineInstance[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            Mesh mesh = go.GetComponent<MeshFilter>()?.SharedMesh
                ?? throw new System.InvalidOperationException(go.Name + " has no mesh to combine");
            parts[i] = new CombineInstance(mesh, go.Transform.LocalToWorldMatrix * toTarget);
        }
        var combined = new Mesh(name);
        combined.CombineMeshes(parts);
        return combined;
    }

    /// <summary>Shows <paramref name="mesh"/> on the object with a new filter and renderer; no probes, shadows as asked.</summary>
    public static MeshRenderer Show(GameObject target, Mesh mesh, Material? material, bool shadows)
    {
        target.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer renderer = target.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        mesh.RecalculateBounds();
        renderer.CastShadows = shadows;
        renderer.ReceiveShadows = shadows;
        renderer.UseLightProbes = false;
        renderer.UseReflectionProbes = false;
        return renderer;
    }
}
