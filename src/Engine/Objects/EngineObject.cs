using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Base of everything that lives in the engine's world. A destroyed object answers <see cref="IsDestroyed"/>;
/// references to it stay valid .NET references, so code tests that flag instead of comparing with null.
/// </summary>
public abstract class EngineObject
{
    private string _name;

    protected EngineObject(string name)
    {
        _name = name;
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>True when the object exists and is not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => SceneGraph.QueueDestroy(obj);

    /// <summary>Destroys the object now, with its callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj) => SceneGraph.DestroyNow(obj);

    /// <summary>Keeps the root of the object's hierarchy across scene loads.</summary>
    public static void MarkPersistent(EngineObject obj) => SceneGraph.MarkPersistent(obj);

    /// <summary>The first live component of type T (a class or an interface) in the loaded scenes.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => SceneGraph.FindFirst<T>(includeInactive);

    /// <summary>Every live component of type T in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        SceneGraph.FindAll(found, includeInactive);
        return found;
    }

    public override string ToString() => _name;
}
