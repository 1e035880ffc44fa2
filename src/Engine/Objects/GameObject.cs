/*
 * Holds an object's components and its active state, and answers component queries on the object,
 * its descendants or its ancestors. The constructor attaches a Transform as the first component
 * and enters the object among SceneGraph's roots. SetActive changes the object's own flag, then
 * UpdateActiveInHierarchy carries the effect down the tree and hands each behaviour to
 * SceneGraph.Refresh, which runs its callbacks. AddComponent ends in the same Refresh, so Awake
 * may have run before it returns.
 */
using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>An object in the world: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject") : base(name)
    {
        Transform = new Transform();
        // Attached by hand and not through AddComponent, so OnAttached is not called for the
        // transform.
        Transform.Attach(this);
        _components.Add(Transform);
        ActiveInHierarchy = true;
        SceneGraph.AddRoot(this);
    }

    /// <summary>Makes the object under <paramref name="parent"/>, keeping local position, rotation and scale at their defaults.</summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null)
        {
            Transform.SetParent(parent, false);
        }
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = Untagged;

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True when the root of this object's hierarchy survives scene loads.</summary>
    public bool IsPersistent => Transform.Root.GameObject.PersistentRoot;

    /// <summary>The scene this object belongs to; persistent objects report <see cref="Scenes.PersistentSceneName"/>.</summary>
    public string SceneName
    {
        get
        {
            // Only the root's values count: an object moved under another root reports that root's
            // scene.
            GameObject root = Transform.Root.GameObject;
            return root.PersistentRoot ? Scenes.PersistentSceneName : root.RootSceneName;
        }
    }

    public int ComponentCount => _components.Count;

    internal bool PersistentRoot { get; set; }

    internal string RootSceneName { get; set; } = string.Empty;

    /// <summary>
    /// The list itself, not a copy; SceneGraph walks it by index while callbacks may change it.
    /// </summary>
    internal List<Component> ComponentList => _components;

    /// <summary>The active object at a path of names from a root, such as "UI Root/Camera/Windows"; null when there is none.</summary>
    public static GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        int slash = path.IndexOf('/');
        // For "UI Root/Camera/Windows" the slash is at 7, so the root sought is "UI Root" and its
        // transform looks up "Camera/Windows". The first root of that name decides: if it is
        // inactive the result is null, even if a later root has the same name.
        GameObject? root = SceneGraph.FindRoot(slash < 0 ? path : path[..slash], persistentOnly: false);
        if (root == null || !root.ActiveInHierarchy)
        {
            return null;
        }
        GameObject? found = slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.GameObject;
        return found != null && found.ActiveInHierarchy ? found : null;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Under an inactive parent this changes only the object's own flag; callbacks wait until the
    /// parent becomes active and the update reaches this object.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        _activeSelf = value;
        UpdateActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to the destroyed object " + Name);
        }
        var component = new T();
        // Attach comes before the rest because Refresh reads the component's GameObject, which
        // throws while unattached. The component is listed before OnAttached and Awake so that
        // both can already find it through GetComponent.
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour behaviour)
        {
            SceneGraph.Refresh(behaviour);
        }
        return component;
    }

    public Component GetComponentAt(int index) => _components[index];

    public T? GetComponent<T>() where T : class
    {
        List<Component> list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            // T may be an interface, so each entry is type-tested in the order added. A component
            // being destroyed is flagged before it leaves the list, hence the second test.
            if (list[i] is T found && !list[i].IsDestroyed)
            {
                return found;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? found = GetComponent<T>();
        // When the result is false the out value is null, although its type does not say so.
        component = found!;
        return found != null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        List<Component> list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T found && !list[i].IsDestroyed)
            {
                results.Add(found);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            // Depth first: a match deep under the first child wins over one directly on the second
            // child.
            T? found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and takes no account of activity, unlike the searches
        // downwards.
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Re-derives the active-in-hierarchy flag here and below, running enable/disable callbacks.</summary>
    internal void UpdateActiveInHierarchy()
    {
        Transform? parent = Transform.Parent;
        // Reads the parent's stored state, so parents must be updated before their children. With
        // its own flag set, an object under an inactive parent gets false, and true again once the
        // parent is active.
        bool active = _activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (active == ActiveInHierarchy || IsDestroyed)
        {
            return;
        }
        // Stored before the loop because Refresh reads it to decide between enabling and
        // disabling.
        ActiveInHierarchy = active;
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            c.OnHierarchyActiveChanged(active);
            if (c is Behaviour b)
            {
                SceneGraph.Refresh(b);
                if (!active)
                {
                    // Refresh does not stop routines itself. Setting Enabled to false only calls
                    // Refresh, so this stop belongs to the object going inactive.
                    RoutineScheduler.StopAll(b);
                }
            }
        }
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.UpdateActiveInHierarchy();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);
}
