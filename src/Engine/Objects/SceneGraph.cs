/*
 * Keeps the world's state and takes behaviours through their life. Refresh is the centre:
 * AddComponent, the Enabled setter and activity changes call it, and it compares a behaviour's
 * flags with its object's activity to run Awake, OnEnable or OnDisable. Enable also enters the
 * behaviour in the lists its mask names and queues its Start for FlushStarts. Inside a batch,
 * activation is parked until the outermost EndBatch. Destruction runs at once through DestroyNow
 * or waits for FlushDestroys. The state is static and has no locks, so it expects one thread at a
 * time.
 */
using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// The object world: root objects, the callback lists, pending starts, deferred destroys and the
/// construction batches that hold <c>Awake</c> back until a whole scene or template is built.
/// </summary>
internal static class SceneGraph
{
    private static readonly List<GameObject> Roots = new();
    private static readonly List<Behaviour> PendingStarts = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    /// <summary>
    /// Emptied lists kept for reuse. There is a stack of them because the work nests: a callback
    /// during one destroy can start another, which needs its own list.
    /// </summary>
    private static readonly Stack<List<Behaviour>> SpareBehaviourLists = new();
    private static readonly Stack<List<GameObject>> SpareObjectLists = new();
    private static List<Behaviour> _pendingActivation = new();
    private static int _batchDepth;

    public static readonly CallbackList FixedUpdates = new();
    public static readonly CallbackList Updates = new();
    public static readonly CallbackList LateUpdates = new();
    public static readonly CallbackList PauseListeners = new();

    /// <summary>
    /// Register, Unregister and Reset all go through this table, so a new callback needs a row
    /// here. Static fields are initialised in textual order, so it must stay below the four lists
    /// or it would capture nulls.
    /// </summary>
    private static readonly (CallbackMask Callback, CallbackList List)[] ListsByCallback =
    [
        (CallbackMask.FixedUpdate, FixedUpdates),
        (CallbackMask.Update, Updates),
        (CallbackMask.LateUpdate, LateUpdates),
        (CallbackMask.ApplicationPause, PauseListeners),
    ];

    public static int RootCount => Roots.Count;

    public static GameObject RootAt(int index) => Roots[index];

    public static int RootIndex(GameObject go) => Roots.IndexOf(go);

    public static void AddRoot(GameObject go)
    {
        // Records the scene active at this moment; a later change of scene does not alter it.
        go.RootSceneName = Scenes.ActiveSceneName;
        Roots.Add(go);
    }

    public static void RemoveRoot(GameObject go) => Roots.Remove(go);

    /// <summary>Holds <c>Awake</c>/<c>OnEnable</c> of new behaviours until the matching <see cref="EndBatch"/>.</summary>
    public static void BeginBatch() => _batchDepth++;

    public static void EndBatch()
    {
        // Only the outermost end activates: with two batches open the first call goes from 2 to 1
        // and returns, the second reaches 0 and goes on.
        if (--_batchDepth > 0)
        {
            return;
        }
        // An end without a begin would give -1; this puts the depth back to 0.
        _batchDepth = 0;
        // Swap the list out: an Awake that builds another template starts and ends a batch of its own.
        List<Behaviour> pending = _pendingActivation;
        _pendingActivation = SpareBehaviourLists.Count > 0 ? SpareBehaviourLists.Pop() : new List<Behaviour>();
        for (int i = 0; i < pending.Count; i++)
        {
            // A behaviour can be listed twice, for example when toggled during the batch; the
            // second Refresh then finds it awake and live and does nothing.
            Refresh(pending[i]);
        }
        pending.Clear();
        SpareBehaviourLists.Push(pending);
    }

    /// <summary>Brings a behaviour's awake/enabled state in line with its flags and its object's activity.</summary>
    public static void Refresh(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }
        GameObject go = b.GameObject;
        // An inactive object can only lose its live behaviours. Awake is not lost:
        // UpdateActiveInHierarchy calls Refresh again when the object becomes active.
        if (!go.ActiveInHierarchy)
        {
            if (b.Live)
            {
                Disable(b);
            }
            return;
        }
        // Only activation waits for the batch; disabling goes through at once. A behaviour not yet
        // awake waits even when its Enabled is false, because Awake does not depend on that flag.
        if (!b.Awoken || (b.Enabled && !b.Live))
        {
            if (_batchDepth > 0)
            {
                _pendingActivation.Add(b);
                return;
            }
        }
        if (!b.Awoken)
        {
            // Set before the call, so that a Refresh caused by Awake itself cannot run Awake
            // again.
            b.Awoken = true;
            b.CallAwake();
            // Awake may have destroyed the behaviour or deactivated its object, and then OnEnable
            // must not follow.
            if (b.IsDestroyed || !go.ActiveInHierarchy)
            {
                return;
            }
        }
        // The flags are read afresh after Awake: a behaviour that sets its own Enabled to false
        // there gets no OnEnable.
        if (b.Enabled && !b.Live)
        {
            Enable(b);
        }
        else if (!b.Enabled && b.Live)
        {
            Disable(b);
        }
    }

    public static void QueueStart(Behaviour b)
    {
        // The two flags keep a behaviour in the queue at most once, so disabling and enabling it
        // again before the flush adds no second entry.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            PendingStarts.Add(b);
        }
    }

    /// <summary>Runs <c>Start</c> of every behaviour enabled since the last flush, including ones enabled by those starts.</summary>
    public static void FlushStarts()
    {
        if (PendingStarts.Count == 0)
        {
            return;
        }
        // Count is read on each pass, so entries added by a running Start are handled in this same
        // flush.
        for (int i = 0; i < PendingStarts.Count; i++)
        {
            Behaviour b = PendingStarts[i];
            // Cleared even when the behaviour is skipped: one disabled before the flush can then
            // be queued again by its next Enable.
            b.StartQueued = false;
            if (b.Started || !b.Live)
            {
                continue;
            }
            b.Started = true;
            b.CallStart();
        }
        PendingStarts.Clear();
    }

    public static void QueueDestroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }
        if (obj is Transform)
        {
            EngineLog.Error("A transform cannot be destroyed on its own; destroy its object instead");
            return;
        }
        if (!obj.DestroyQueued)
        {
            // Repeated requests for one object before the flush leave a single entry.
            obj.DestroyQueued = true;
            DestroyQueue.Add(obj);
        }
    }

    public static void FlushDestroys()
    {
        // Objects queued by OnDisable or OnDestroy during this loop are appended and destroyed in
        // the same flush. One already destroyed directly is passed over by the checks further
        // down.
        for (int i = 0; i < DestroyQueue.Count; i++)
        {
            EngineObject obj = DestroyQueue[i];
            obj.DestroyQueued = false;
            DestroyNow(obj);
        }
        DestroyQueue.Clear();
    }

    public static void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                DestroyObject(go);
                return;
            // A transform stands for its whole object here, whereas QueueDestroy refuses it with
            // an error. This case must precede Component, which would match a transform too.
            case Transform t:
                DestroyObject(t.GameObject);
                return;
            case Component c:
                DestroyComponent(c);
                return;
        }
    }

    public static void MarkPersistent(EngineObject obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go == null || go.IsDestroyed)
        {
            return;
        }
        Transform root = go.Transform.Root;
        if (root != go.Transform)
        {
            EngineLog.Warning("MarkPersistent on " + go.Name + " keeps its whole hierarchy from " + root.Name);
        }
        // The flag sits on the root because IsPersistent, SceneName and DestroySceneObjects read
        // it there.
        root.GameObject.PersistentRoot = true;
    }

    /// <summary>Destroys every object that does not survive scene loads, with its callbacks.</summary>
    public static void DestroySceneObjects()
    {
        // The roots are collected first because callbacks run by the destroys can change Roots. A
        // root created by such a callback is not in this list and is left alone.
        List<GameObject> doomed = RentObjectList();
        for (int i = 0; i < Roots.Count; i++)
        {
            if (!Roots[i].PersistentRoot)
            {
                doomed.Add(Roots[i]);
            }
        }
        for (int i = 0; i < doomed.Count; i++)
        {
            DestroyObject(doomed[i]);
        }
        ReturnObjectList(doomed);
    }

    public static T? FindFirst<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < Roots.Count; i++)
        {
            GameObject root = Roots[i];
            if (root.IsDestroyed)
            {
                continue;
            }
            // Roots are searched in list order and each one depth first, so the first match in
            // hierarchy order wins.
            T? found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public static void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        for (int i = 0; i < Roots.Count; i++)
        {
            if (!Roots[i].IsDestroyed)
            {
                Roots[i].GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>
    /// Inactive roots match as well; GameObject.Find makes its own activity check. With equal names
    /// the earliest root is returned.
    /// </summary>
    public static GameObject? FindRoot(string name, bool persistentOnly)
    {
        for (int i = 0; i < Roots.Count; i++)
        {
            GameObject root = Roots[i];
            if (!root.IsDestroyed && (!persistentOnly || root.PersistentRoot) && string.Equals(root.Name, name, StringComparison.Ordinal))
            {
                return root;
            }
        }
        return null;
    }

    public static void RaiseApplicationPause(bool paused)
    {
        ReadOnlySpan<Behaviour> listeners = PauseListeners.Snapshot();
        for (int i = 0; i < listeners.Length; i++)
        {
            // The snapshot still holds behaviours that an earlier listener disabled or destroyed,
            // so each is checked before its call.
            if (listeners[i].Live)
            {
                listeners[i].CallApplicationPause(paused);
            }
        }
    }

    /// <summary>Forgets the whole world without running callbacks; every object it held reads as destroyed.</summary>
    public static void Reset()
    {
        List<GameObject> all = RentObjectList();
        all.AddRange(Roots);
        for (int i = 0; i < all.Count; i++)
        {
            MarkDestroyedSilently(all[i]);
        }
        ReturnObjectList(all);
        Roots.Clear();
        PendingStarts.Clear();
        DestroyQueue.Clear();
        _pendingActivation.Clear();
        // Closes a batch that was left open, which would otherwise keep holding back activation in
        // the next world.
        _batchDepth = 0;
        foreach ((CallbackMask _, CallbackList list) in ListsByCallback)
        {
            list.Clear();
        }
    }

    private static void Enable(Behaviour b)
    {
        // Set before OnEnable, so that a behaviour switched off inside that callback is seen as
        // live and gets its OnDisable.
        b.Live = true;
        Register(b);
        b.CallOnEnable();
        // Live is false again if OnEnable switched the behaviour off, and then no Start is queued.
        if (b.Live && !b.Started)
        {
            QueueStart(b);
        }
    }

    private static void Disable(Behaviour b)
    {
        // Cleared before OnDisable, so a Refresh from inside the callback does not disable twice,
        // and a loop over an older snapshot can tell that the behaviour has dropped out.
        b.Live = false;
        Unregister(b);
        b.CallOnDisable();
    }

    private static void Register(Behaviour b)
    {
        foreach ((CallbackMask callback, CallbackList list) in ListsByCallback)
        {
            if ((b.Callbacks & callback) != 0)
            {
                list.Add(b);
            }
        }
    }

    private static void Unregister(Behaviour b)
    {
        foreach ((CallbackMask callback, CallbackList list) in ListsByCallback)
        {
            // The mask is fixed at construction, so this removes the behaviour from exactly the
            // lists Register chose.
            if ((b.Callbacks & callback) != 0)
            {
                list.Remove(b);
            }
        }
    }

    private static void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        List<GameObject> subtree = RentObjectList();
        // Listed before callbacks run, so the three passes visit the same objects in the same
        // order even if a callback moves some of them.
        CollectSubtree(go, subtree);
        // First every OnDisable, then every OnDestroy, parents before children, then the objects vanish.
        for (int i = 0; i < subtree.Count; i++)
        {
            List<Component> components = subtree[i].ComponentList;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is Behaviour b && !b.IsDestroyed)
                {
                    if (b.Live)
                    {
                        Disable(b);
                    }
                    RoutineScheduler.StopAll(b);
                }
            }
        }
        for (int i = 0; i < subtree.Count; i++)
        {
            List<Component> components = subtree[i].ComponentList;
            for (int c = 0; c < components.Count; c++)
            {
                // A behaviour whose Awake never ran gets no OnDestroy. One that an earlier
                // callback destroyed has already had its turn.
                if (components[c] is Behaviour b && b.Awoken && !b.IsDestroyed)
                {
                    b.CallOnDestroy();
                }
            }
        }
        for (int i = 0; i < subtree.Count; i++)
        {
            GameObject each = subtree[i];
            // A callback in the passes above may have destroyed this object by a nested call.
            if (each.IsDestroyed)
            {
                continue;
            }
            each.IsDestroyed = true;
            List<Component> components = each.ComponentList;
            for (int c = 0; c < components.Count; c++)
            {
                Component component = components[c];
                if (!component.IsDestroyed)
                {
                    component.IsDestroyed = true;
                    // OnDestroy ran after the first stop and may have started routines, so they
                    // are stopped once more. For a component that is no behaviour the argument is
                    // null.
                    RoutineScheduler.StopAll(component as Behaviour);
                    component.OnRemoved();
                }
            }
        }
        // Only the top object is detached, and only now, so the callbacks above could still reach
        // its parent.
        go.Transform.DetachFromParentForDestroy();
        ReturnObjectList(subtree);
    }

    /// <summary>
    /// Follows the order of DestroyObject for a single component: OnDisable, routines, OnDestroy,
    /// flag, OnRemoved. It leaves the object's list last.
    /// </summary>
    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            if (b.Live)
            {
                Disable(b);
            }
            RoutineScheduler.StopAll(b);
            if (b.Awoken)
            {
                b.CallOnDestroy();
            }
        }
        c.IsDestroyed = true;
        c.OnRemoved();
        c.GameObject.RemoveComponent(c);
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        // Adding the object before its children gives parents first: A with children B and D,
        // where B holds C, yields A, B, C, D.
        into.Add(go);
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            CollectSubtree(t.GetChild(i).GameObject, into);
        }
    }

    private static void MarkDestroyedSilently(GameObject go)
    {
        go.IsDestroyed = true;
        List<Component> components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].IsDestroyed = true;
            if (components[i] is Behaviour b)
            {
                // With Live cleared, a loop still walking a snapshot skips this behaviour,
                // although no OnDisable runs.
                b.Live = false;
            }
        }
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            MarkDestroyedSilently(t.GetChild(i).GameObject);
        }
    }

    private static List<GameObject> RentObjectList() => SpareObjectLists.Count > 0 ? SpareObjectLists.Pop() : new List<GameObject>();

    private static void ReturnObjectList(List<GameObject> list)
    {
        // Emptied on return, so the next user gets an empty list and the spare holds no references
        // to old objects.
        list.Clear();
        SpareObjectLists.Push(list);
    }
}
