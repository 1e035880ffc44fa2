using System;
using System.Numerics;

namespace Engine;

/// <summary>An object template (what an engine project keeps as a prefab): a builder that makes a fresh copy.</summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string path, Func<GameObject> build)
    {
        Path = path;
        _build = build;
    }

    public string Path { get; }

    /// <summary>Builds a copy under <paramref name="parent"/>, keeping the local placement the builder gave it; its
    /// <c>Awake</c>s run once the whole copy exists and sits under the parent.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        SceneGraph.BeginBatch();
        try
        {
            GameObject go = _build();
            if (parent != null)
            {
                go.Transform.SetParent(parent, false);
            }
            return go;
        }
        finally
        {
            SceneGraph.EndBatch();
        }
    }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneGraph.BeginBatch();
        try
        {
            GameObject go = _build();
            if (parent != null)
            {
                go.Transform.SetParent(parent, false);
            }
            go.Transform.SetPositionAndRotation(position, rotation);
            return go;
        }
        finally
        {
            SceneGraph.EndBatch();
        }
    }

    /// <summary>Builds a copy and returns its first component of type T.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class
    {
        GameObject go = Instantiate(parent);
        return go.GetComponent<T>() ?? throw new InvalidOperationException("Template " + Path + " has no " + typeof(T).Name);
    }

    public override string ToString() => Path;
}
