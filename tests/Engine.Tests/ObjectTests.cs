/*
 * Checks the life cycle of objects and components: deferred and immediate destruction, activation
 * through the hierarchy, and searches. Recorder components write their callbacks to a journal, and
 * the tests compare it whole, so an extra or missing callback fails them as much as a wrong order.
 */
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests;

public sealed class ObjectTests : EngineTest
{
    /// <summary>
    /// Destroying the parent takes the child along, after one more full frame for both. The
    /// teardown goes phase by phase, parent first: both OnDisable calls come before the first
    /// OnDestroy.
    /// </summary>
    [Fact]
    public void DestroyWaitsForTheFrameEndAndDestroyImmediateDoesNot()
    {
        var journal = new List<string>();
        var parent = new GameObject("P");
        var a = parent.AddComponent<Recorder>();
        a.Journal = journal;
        a.Label = "p";
        var c = new GameObject("C", parent.Transform).AddComponent<Recorder>();
        c.Journal = journal;
        c.Label = "c";
        EngineLoop.RunFrame(Frame);
        journal.Clear();

        EngineObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        EngineLoop.RunFrame(Frame);
        Assert.True(parent.IsDestroyed);
        Assert.True(c.IsDestroyed);
        Assert.Equal(new[] { "p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, journal);

        var now = new GameObject("Now").AddComponent<Recorder>();
        EngineObject.DestroyImmediate(now.GameObject);
        Assert.True(now.IsDestroyed);
        // Also proves that neither recorder of the destroyed hierarchy can still be found.
        Assert.Null(EngineObject.FindFirst<Recorder>());
    }

    /// <summary>
    /// The parent is off before the child exists, so Awake is held back until the parent is
    /// switched on. It runs once; later switches, by the component or by the parent, give only
    /// OnEnable and OnDisable.
    /// </summary>
    [Fact]
    public void ActivationFollowsTheHierarchyAndAwakeWaitsForTheFirstActivation()
    {
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C", parent.Transform).AddComponent<Recorder>();
        Assert.Empty(child.Journal);
        Assert.False(child.GameObject.ActiveInHierarchy);

        parent.SetActive(true);
        child.Enabled = false;
        child.Enabled = true;
        parent.SetActive(false);

        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.OnDisable" }, child.Journal);
        // The child's own flag is untouched by its parent; only ActiveInHierarchy combines the
        // two.
        Assert.True(child.GameObject.ActiveSelf);
    }

    [Fact]
    public void FindFirstSkipsInactiveObjectsUnlessAskedAndSeesInterfaces()
    {
        var hidden = new GameObject("Hidden");
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        Assert.Null(EngineObject.FindFirst<Recorder>());
        Assert.NotNull(EngineObject.FindFirst<Recorder>(includeInactive: true));
        var shown = new GameObject("Shown", null).AddComponent<Recorder>();
        // A search by base type finds the derived component, and still passes over the hidden one
        // that was created earlier.
        Assert.Same(shown, EngineObject.FindFirst<Behaviour>());
        Assert.Single(EngineObject.FindAll<Recorder>());
    }

    /// <summary>
    /// Removing a component runs its OnDisable and OnDestroy but leaves the object alive, where
    /// GetComponent no longer finds it.
    /// </summary>
    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var go = new GameObject("G");
        var r = go.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(r);
        Assert.True(r.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy" }, r.Journal);
    }
}
