using System.Collections.Generic;
using System.Numerics;

namespace Engine;

/// <summary>
/// The object pool helper. A pool per template keeps spare copies inactive; spawning places a copy at the
/// parent's origin, activates it and keeps the template's scale. Spawning a template without a pool makes a
/// new copy; giving back an object that no pool spawned destroys it.
/// </summary>
public static class ObjectPools
{
    private static readonly Dictionary<Template, Pool> Pools = new();
    private static readonly Dictionary<GameObject, Pool> Spawned = new();
    private static GameObject? _container;

    public static bool HasPool(Template template) => Pools.ContainsKey(template);

    public static void CreatePool(Template template, int initialSize)
    {
        if (!Pools.TryGetValue(template, out Pool? pool))
        {
            pool = new Pool(template);
            Pools.Add(template, pool);
        }
        while (pool.Spare.Count < initialSize)
        {
            pool.Spare.Push(pool.Make(Container().Transform));
        }
    }

    public static GameObject Spawn(Template template, Transform? parent) => Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    public static T Spawn<T>(Template template, Transform? parent) where T : Component =>
        Spawn(template, parent).GetComponent<T>() ?? throw new System.InvalidOperationException("Template " + template.Path + " has no " + typeof(T).Name);

    /// <summary>Spawns at a local position and rotation under <paramref name="parent"/>.</summary>
    public static GameObject Spawn(Template template, Transform? parent, Vector3 localPosition, Quaternion localRotation)
    {
        if (!Pools.TryGetValue(template, out Pool? pool))
        {
            // Placed before its Awake runs, as a pooled copy would be.
            SceneGraph.BeginBatch();
            try
            {
                GameObject loose = template.Instantiate(parent);
                loose.Transform.SetLocalPositionAndRotation(localPosition, localRotation);
                loose.SetActive(true);
                return loose;
            }
            finally
            {
                SceneGraph.EndBatch();
            }
        }
        GameObject go = pool.Take(Container().Transform);
        Transform t = go.Transform;
        t.SetParent(parent, false);
        t.SetLocalPositionAndRotation(localPosition, localRotation);
        t.LocalScale = pool.Scale;
        Spawned[go] = pool;
        go.SetActive(true);
        return go;
    }

    /// <summary>Gives an object back to its pool (deactivated), or destroys it when no pool spawned it.</summary>
    public static void Recycle(GameObject? go)
    {
        if (go == null || go.IsDestroyed)
        {
            return;
        }
        if (!Spawned.Remove(go, out Pool? pool))
        {
            EngineObject.Destroy(go);
            return;
        }
        go.SetActive(false);
        go.Transform.SetParent(Container().Transform, false);
        pool.Spare.Push(go);
    }

    public static bool IsSpawned(GameObject go) => Spawned.ContainsKey(go);

    public static int CountSpare(Template template) => Pools.TryGetValue(template, out Pool? pool) ? pool.Spare.Count : 0;

    /// <summary>Drops the records of spawned copies that a scene change destroyed.</summary>
    internal static void ForgetDestroyed()
    {
        if (Spawned.Count == 0)
        {
            return;
        }
        var gone = new List<GameObject>();
        foreach (GameObject go in Spawned.Keys)
        {
            if (go.IsDestroyed)
            {
                gone.Add(go);
            }
        }
        foreach (GameObject go in gone)
        {
            Spawned.Remove(go);
        }
    }

    internal static void Reset()
    {
        Pools.Clear();
        Spawned.Clear();
        _container = null;
    }

    /// <summary>Spare copies sit under one inactive persistent object, so they sleep until spawned and outlive scenes.</summary>
    private static GameObject Container()
    {
        if (_container == null || _container.IsDestroyed)
        {
            _container = new GameObject("ObjectPools");
            _container.SetActive(false);
            EngineObject.MarkPersistent(_container);
        }
        return _container;
    }

    private sealed class Pool
    {
        private bool _scaleKnown;

        public Pool(Template template)
        {
            Template = template;
        }

        public Template Template { get; }

        public Stack<GameObject> Spare { get; } = new();

        public Vector3 Scale { get; private set; } = Vector3.One;

        public GameObject Make(Transform container)
        {
            GameObject go = Template.Instantiate(container);
            go.SetActive(false);
            if (!_scaleKnown)
            {
                Scale = go.Transform.LocalScale;
                _scaleKnown = true;
            }
            return go;
        }

        public GameObject Take(Transform container)
        {
            while (Spare.Count > 0)
            {
                GameObject go = Spare.Pop();
                if (!go.IsDestroyed)
                {
                    return go;
                }
            }
            return Make(container);
        }
    }
}
