/*
 * Checks scene switching: progress and permission of asynchronous loads, the moment a switch
 * happens, what it destroys and when Awake runs. The constructor registers scenes whose Context
 * component writes the active scene name to the static Wakes list, which the tests read as a
 * record of activations. A test starts the engine in "Loading", requests another scene and runs
 * frames, since Load and LoadAsync switch only while a frame runs and LoadImmediate switches
 * within the call.
 */
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests;

public sealed class SceneTests : EngineTest
{
    private sealed class Context : Behaviour
    {
        /// <summary>
        /// Static because the scene builders create the components and the tests hold no reference
        /// to them. It outlives a single test, so the constructor has to clear it.
        /// </summary>
        public static readonly List<string> Wakes = new();

        protected override void Awake()
        {
            // Awake runs inside the activation: the scene is already the active one and fully built.
            bool siblingBuilt = EngineObject.FindFirst<Marker>() != null;
            Wakes.Add(Scenes.ActiveSceneName + (siblingBuilt ? " built" : " partial"));
        }
    }

    private sealed class Marker : Behaviour
    {
    }

    public SceneTests()
    {
        Context.Wakes.Clear();
        Scenes.Register("Loading", () => new GameObject("Ctx").AddComponent<Context>());
        // Context is created before Marker on purpose. It can find the Marker in Awake, and write
        // "built", only if Awake waits until the whole builder has run. The other scenes have no
        // Marker, so "partial" is the expected entry for them.
        Scenes.Register("Lobby", () =>
        {
            new GameObject("Ctx").AddComponent<Context>();
            new GameObject("Marker").AddComponent<Marker>();
        });
        Scenes.Register("Map", () => new GameObject("Ctx").AddComponent<Context>());
    }

    [Fact]
    public void AnAsyncLoadHoldsAtNinetyPercentAndActivatesOnPermission()
    {
        EngineHost.Start("Loading");
        SceneLoadOperation op = Scenes.LoadAsync("Lobby");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            // Three frames bring the progress to 0.9, where it stays as long as activation is not
            // allowed. The last three readings show the hold.
            EngineLoop.RunFrame(Frame);
            progress.Add(op.Progress);
        }
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f }, progress);
        Assert.False(op.IsDone);
        Assert.Equal("Loading", Scenes.ActiveSceneName);

        op.AllowSceneActivation = true;
        EngineLoop.RunFrame(Frame);

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { "Loading partial", "Lobby built" }, Context.Wakes);
        Assert.Equal("Lobby", Scenes.ActiveSceneName);
    }

    [Fact]
    public void ASceneIsLeftWithItsObjectsStillStandingAndTheFirstSceneLeavesNothing()
    {
        var left = new List<string>();
        // Subscribed before the engine starts, to prove that entering the first scene raises no
        // event. The handler notes whether the old Context still stands and which scene is active,
        // because listeners may rely on both while a scene is being left.
        Scenes.Leaving += scene => left.Add(scene + (EngineObject.FindFirst<Context>() is { IsDestroyed: false } ? " standing" : " gone") + " while " + Scenes.ActiveSceneName + " is active");
        EngineHost.Start("Loading");
        Assert.Empty(left);

        Scenes.Load("Lobby");
        EngineLoop.RunFrame(Frame);
        // No frame follows: the switch, and with it the second entry, happens inside this call.
        Scenes.LoadImmediate("Map");

        Assert.Equal(["Loading standing while Loading is active", "Lobby standing while Lobby is active"], left);
    }

    [Fact]
    public void APersistentObjectSurvivesTwoLoadsWhileSceneObjectsAreDestroyed()
    {
        EngineHost.Start("Loading");
        var keeper = new GameObject("Keeper");
        // Only the parent is marked below. The child must be carried along, and its scene name
        // changes to the persistent scene as well.
        var child = new GameObject("Child", keeper.Transform);
        EngineObject.MarkPersistent(keeper);
        // Kept so that IsDestroyed can be read after the scene has gone. A new search would find
        // the Context of the next scene instead.
        Context first = EngineObject.FindFirst<Context>()!;

        Scenes.Load("Lobby");
        Assert.Equal("Loading", Scenes.ActiveSceneName); // a synchronous load waits for the frame's end
        EngineLoop.RunFrame(Frame);
        Context second = EngineObject.FindFirst<Context>()!;
        Scenes.Load("Map");
        EngineLoop.RunFrame(Frame);

        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.True(child.IsPersistent);
        Assert.Equal(Scenes.PersistentSceneName, child.SceneName);
        Assert.Equal("Map", EngineObject.FindFirst<Context>()!.GameObject.SceneName);
        Assert.Equal(new[] { "Loading partial", "Lobby built", "Map partial" }, Context.Wakes);
    }

    [Fact]
    public void UnknownScenesAreReportedNotLoaded()
    {
        ExpectLoggedError("Scene 'Nowhere' couldn't be loaded");
        EngineHost.Start("Loading");
        Scenes.Load("Nowhere");
        // Both kinds of load report the unknown name, which makes two logged errors. The
        // asynchronous one still returns an operation, with Error set.
        SceneLoadOperation op = Scenes.LoadAsync("Nowhere");
        EngineLoop.RunFrame(Frame);
        Assert.Equal("Loading", Scenes.ActiveSceneName);
        Assert.NotNull(op.Error);
        Assert.Equal(2, EngineLog.Count(LogType.Error));
    }

    [Fact]
    public void ObjectsMadeInsideATemplateAwakeOnlyOnceTheCopyIsWhole()
    {
        var seen = new List<string>();
        Resources.RegisterTemplate("UI/Thing", () =>
        {
            var root = new GameObject("Thing");
            // The hook is assigned after AddComponent has returned, so it can only run if Awake is
            // held back while the template is built. The single entry shows that Awake ran once,
            // with the holder as parent and the later-made "Inner" already in place.
            root.AddComponent<Recorder>().OnAwake = r => seen.Add("parent=" + (r.Transform.Parent?.Name ?? "none") + " child=" + (r.Transform.Find("Inner") != null));
            _ = new GameObject("Inner", root.Transform);
            return root;
        });
        var holder = new GameObject("Holder");
        Resources.LoadTemplate("UI/Thing")!.Instantiate(holder.Transform);
        Assert.Equal(new[] { "parent=Holder child=True" }, seen);
    }
}
