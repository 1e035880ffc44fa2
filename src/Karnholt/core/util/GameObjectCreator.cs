using System.Collections.Generic;
using Engine;

namespace Core;

/// <summary>
/// Scene data that makes a tree of objects once per session: the root template's copy with every listed template's
/// copy under it, each named after its template. Entering the scene again finds the root and makes nothing.
/// </summary>
public sealed class GameObjectCreator : Behaviour
{
    public Template? RootPrefab;

    public List<Template?> TargetPrefabs = new();

    protected override void Start()
    {
        if (RootPrefab == null)
        {
            Debug.LogError("GameObjectCreator on " + GameObject.Name + " has no root template");
            return;
        }
        string rootName = NameOf(RootPrefab);
        if (GameObject.Find(rootName) != null)
        {
            return;
        }
        GameObject root = RootPrefab.Instantiate();
        root.Name = rootName;
        foreach (Template? target in TargetPrefabs)
        {
            if (target != null)
            {
                target.Instantiate(root.Transform).Name = NameOf(target);
            }
        }
    }

    /// <summary>A template's name is the last part of its path, as an asset's is its file name.</summary>
    private static string NameOf(Template template)
    {
        string path = template.Path;
        return path[(path.LastIndexOf('/') + 1)..];
    }
}
