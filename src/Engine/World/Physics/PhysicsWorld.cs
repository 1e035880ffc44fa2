/*
 * Keeps the registered colliders and bodies, and serves both ray casts and the fixed step from
 * them. Step moves the bodies first, so FindContacts tests their new positions; it queues events
 * that Dispatch delivers only once the contact table is settled. Gather refills the parallel
 * arrays each step, while Contacts carries over between steps and so tells Enter from Stay and
 * Exit.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// The physics step: dynamic bodies integrate, then trigger contacts are found (sweep over the colliders'
/// boxes along x, then exact shape tests) and Enter/Stay/Exit reach the behaviours on both objects. Colliders
/// under a UI root are left to the UI. Buffers are kept between steps, so a steady world allocates nothing.
/// </summary>
internal static class PhysicsWorld
{
    private static readonly List<Collider> Colliders = new();
    private static readonly List<Rigidbody> Bodies = new();
    /// <summary>
    /// Keyed by both collider ids packed into one long, the smaller id in the upper half.
    /// </summary>
    private static readonly Dictionary<long, TriggerContact> Contacts = new();
    private static readonly List<(Collider A, Collider B, TriggerPhase Phase)> Events = new();
    private static readonly List<long> Ended = new();
    private static Collider[] _live = new Collider[64];
    private static ColliderShape[] _shapes = new ColliderShape[64];
    private static Bounds[] _bounds = new Bounds[64];
    /// <summary>
    /// Sorted together with _order, so after the sort it is indexed by sweep rank, while _live,
    /// _shapes and _bounds stay indexed by gather slot.
    /// </summary>
    private static float[] _keys = new float[64];
    private static int[] _order = new int[64];
    private static Vector3[] _targets = new Vector3[16];
    private static int _nextId;
    private static int _step;

    public static int ColliderCount => Colliders.Count;

    public static int ContactCount => Contacts.Count;

    /// <summary>
    /// Ids start at 1, and Reset leaves the counter running, so a new world does not reuse earlier
    /// ids.
    /// </summary>
    public static int NextColliderId() => ++_nextId;

    public static void Refresh(Collider c) => c.Registered = Track(Colliders, c, c.IsActiveAndEnabled, c.Registered);

    public static void Refresh(Rigidbody b) => b.Registered = Track(Bodies, b, !b.IsDestroyed && b.GameObject.ActiveInHierarchy, b.Registered);

    public static void Step()
    {
        MoveBodies(Time.FixedDeltaTime);
        // Raised before the search, so a contact still carrying an older number was not seen in
        // this step.
        _step++;
        FindContacts();
        Dispatch();
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < Colliders.Count; i++)
        {
            Collider c = Colliders[i];
            // Layer 3 is tested as bit 8 of the mask.
            if ((layerMask & (1 << c.GameObject.Layer)) == 0 || (c.IsTrigger && !hitTriggers) || UiRoot.Contains(c.Transform))
            {
                continue;
            }
            // Each hit shortens the reach for the colliders after it: after a hit at 8, one at 5
            // replaces it and one at 6 no longer can. On a tie the earlier collider stays.
            if (c.WorldShape().Raycast(ray, best, out float distance, out Vector3 normal) && (!found || distance < best))
            {
                best = distance;
                hit = new RaycastHit(c, ray.GetPoint(distance), normal, distance);
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Contacts are dropped without an Exit event.
    /// </summary>
    public static void Reset()
    {
        Colliders.Clear();
        Bodies.Clear();
        Contacts.Clear();
        Events.Clear();
        Ended.Clear();
        Array.Clear(_live);
        _step = 0;
        Physics.Reset();
    }

    /// <summary>Keeps <paramref name="item"/> in <paramref name="list"/> exactly while it is wanted; returns whether it is now.</summary>
    private static bool Track<T>(List<T> list, T item, bool want, bool registered)
    {
        // The flag stands in for a list search, so repeated refreshes neither add an item twice
        // nor search for an absent one.
        if (want && !registered)
        {
            list.Add(item);
        }
        else if (!want && registered)
        {
            list.Remove(item);
        }
        return want;
    }

    /// <summary>New positions are worked out before any is set, then set twice, so a body under another body ends where it should.</summary>
    private static void MoveBodies(float dt)
    {
        int n = Bodies.Count;
        if (_targets.Length < n)
        {
            _targets = new Vector3[Math.Max(n, _targets.Length * 2)];
        }
        Vector3 gravity = Physics.Gravity;
        int moving = 0;
        for (int i = 0; i < n; i++)
        {
            Rigidbody b = Bodies[i];
            if (!b.IsKinematic)
            {
                // Integrate uses up the pending forces, so it must run just once per body and
                // step. Kinematic slots keep stale values, which is why the loop below checks
                // again.
                _targets[i] = b.Integrate(dt, gravity);
                moving++;
            }
        }
        if (moving == 0)
        {
            return;
        }
        // If a child is listed before its parent, setting the parent carries the child off its
        // target; the second pass puts it back, as the parent then no longer moves.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                if (!Bodies[i].IsKinematic)
                {
                    Bodies[i].Transform.Position = _targets[i];
                }
            }
        }
    }

    private static void FindContacts()
    {
        int n = Gather();
        for (int i = 0; i < n; i++)
        {
            _keys[i] = _bounds[i].Min.X;
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, n);
        for (int oi = 0; oi < n; oi++)
        {
            int i = _order[oi];
            float maxX = _bounds[i].Max.X;
            // Keys ascend, so the first box starting beyond maxX ends the search: for a box from 0
            // to 2, starts at 1.5 and 2 are tested, and 3 stops the loop.
            for (int oj = oi + 1; oj < n && _keys[oj] <= maxX; oj++)
            {
                int j = _order[oj];
                Collider a = _live[i], b = _live[j];
                // A pair needs at least one trigger and two different objects; the cheap box test
                // spares most of the exact shape tests.
                if ((!a.IsTrigger && !b.IsTrigger) || a.GameObject == b.GameObject || !_bounds[i].Intersects(_bounds[j]) || !_shapes[i].Overlaps(_shapes[j]))
                {
                    continue;
                }
                // Sweep order changes as bodies move; ordering by id gives a pair the same key in
                // every step.
                if (a.Id > b.Id)
                {
                    (a, b) = (b, a);
                }
                // Ids 3 and 7 give 3 * 2^32 + 7 = 12884901895.
                long key = ((long)a.Id << 32) | (uint)b.Id;
                bool known = Contacts.ContainsKey(key);
                Contacts[key] = new TriggerContact { A = a, B = b, Step = _step };
                Events.Add((a, b, known ? TriggerPhase.Stay : TriggerPhase.Enter));
            }
        }
        // Pairs not stamped in this step have parted, or one of their colliders left the list.
        // Their keys are removed after the loop, so the table is not changed while it is
        // enumerated.
        foreach (KeyValuePair<long, TriggerContact> pair in Contacts)
        {
            if (pair.Value.Step != _step)
            {
                Ended.Add(pair.Key);
                Events.Add((pair.Value.A, pair.Value.B, TriggerPhase.Exit));
            }
        }
        for (int i = 0; i < Ended.Count; i++)
        {
            Contacts.Remove(Ended[i]);
        }
        Ended.Clear();
        // Drops the references, so the buffer does not keep destroyed colliders in memory.
        Array.Clear(_live, 0, n);
    }

    /// <summary>Copies the physical colliders and their world shapes into the step's buffers; returns how many.</summary>
    private static int Gather()
    {
        int count = Colliders.Count;
        if (_live.Length < count)
        {
            int size = Math.Max(count, _live.Length * 2);
            // Nothing is copied over, since the loop below refills every slot in use; all five
            // arrays must grow together because only the length of _live is checked.
            _live = new Collider[size];
            _shapes = new ColliderShape[size];
            _bounds = new Bounds[size];
            _keys = new float[size];
            _order = new int[size];
        }
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            Collider c = Colliders[i];
            if (UiRoot.Contains(c.Transform))
            {
                continue;
            }
            _live[n] = c;
            _shapes[n] = c.WorldShape();
            _bounds[n] = _shapes[n].Bounds();
            n++;
        }
        return n;
    }

    private static void Dispatch()
    {
        // Events are collected first: a handler may add, move or destroy colliders.
        for (int i = 0; i < Events.Count; i++)
        {
            (Collider a, Collider b, TriggerPhase phase) = Events[i];
            Deliver(a, b, phase);
            Deliver(b, a, phase);
        }
        Events.Clear();
    }

    private static void Deliver(Collider to, Collider other, TriggerPhase phase)
    {
        // An earlier handler may have destroyed the receiver; the other collider is not checked,
        // so a behaviour can be handed a destroyed one.
        if (to.IsDestroyed)
        {
            return;
        }
        List<Component> components = to.GameObject.ComponentList;
        int count = components.Count;
        // The count taken beforehand leaves out components a handler adds during this event, and
        // the live count guards against a list that shrank.
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.Live)
            {
                b.CallTrigger(phase, other);
            }
        }
    }
}
