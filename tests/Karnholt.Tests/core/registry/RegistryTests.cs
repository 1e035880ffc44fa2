/*
 * Checks how the client's shared objects are found: managers added to GlobalContext, static
 * singletons made on first access, scene singletons looked up in the current scene, and immortal
 * ones made from templates. The private nested classes are minimal specimens of these kinds, and
 * two of them count their constructions in static fields. A failed lookup returns null and logs an
 * error, so tests announce the text with ExpectLoggedError first and often count the log
 * afterwards. Order matters in many tests, since what has been added or loaded so far decides the
 * answer.
 */
using System;
using System.Collections.Generic;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class RegistryTests : KarnholtTest
{
    private sealed class Probe : BaseManager<Probe>
    {
        /// <summary>
        /// Static because the registry constructs the object itself; the test class constructor
        /// sets it back to zero.
        /// </summary>
        public static int Made;

        public Probe()
        {
            Made++;
        }
    }

    /// <summary>Reads its neighbours in its constructor, as managers do.</summary>
    private sealed class Middle : BaseManager<Middle>
    {
        public Middle()
        {
            // Both lookups happen while Middle is still being constructed, so what they return
            // depends on the order of the Add calls.
            SawEarlier = Probe.Instance;
            SawLater = Last.Instance;
        }

        public Probe? SawEarlier { get; }

        public Last? SawLater { get; }
    }

    private sealed class Last : BaseManager<Last>
    {
    }

    private sealed class Lonely : StaticSingleton<Lonely>
    {
        public static int Made;

        public Lonely()
        {
            Made++;
        }
    }

    private sealed class SceneContext : SceneSingleton<SceneContext>
    {
    }

    private sealed class Keeper : ImmortalSingleton<Keeper>
    {
    }

    private int _cars;

    /// <summary>
    /// xUnit makes a new instance of this class for each test, but static counters outlive it and
    /// would carry over from one test to the next.
    /// </summary>
    public RegistryTests()
    {
        Probe.Made = 0;
        Lonely.Made = 0;
    }

    /// <summary>
    /// FullName joins a nested type with a plus sign, as in
    /// Karnholt.Tests.Core.RegistryTests+Probe, so the text is built from the type and not typed
    /// out.
    /// </summary>
    private static string NotFound(Type type) => "Manager not found: " + type.FullName;

    /// <summary>
    /// Two lookups give two errors, which shows that a miss is not remembered. The count is still 2
    /// at the end, so the successful lookups logged nothing.
    /// </summary>
    [Fact]
    public void AManagerAskedForBeforeItIsAddedIsNullEveryTimeThenFoundAndCached()
    {
        ExpectLoggedError(NotFound(typeof(Probe)));
        Assert.Null(Probe.Instance);
        Assert.Null(Probe.Instance);
        Assert.Equal([NotFound(typeof(Probe)), NotFound(typeof(Probe))], Logged(LogType.Error));
        Assert.False(Probe.IsInitialized());

        GlobalContext.Instance.Add<Probe>();

        Probe? found = Probe.Instance;
        Assert.NotNull(found);
        Assert.True(Probe.IsInitialized());
        Assert.Same(found, GlobalContext.Instance.Get<Probe>());
        Assert.Equal(2, Logged(LogType.Error).Count);
    }

    /// <summary>
    /// Middle is added between the other two: it finds Probe, while asking for Last logs the one
    /// error. Last is found once it has been added, so the early miss does no lasting harm.
    /// </summary>
    [Fact]
    public void AConstructorSeesTheManagersAddedBeforeItButNotLaterOnes()
    {
        ExpectLoggedError(NotFound(typeof(Last)));
        GlobalContext.Instance.Add<Probe>();
        GlobalContext.Instance.Add<Middle>();
        GlobalContext.Instance.Add<Last>();

        Middle middle = Middle.Instance!;
        Assert.Same(Probe.Instance, middle.SawEarlier);
        Assert.Null(middle.SawLater);
        Assert.Equal([NotFound(typeof(Last))], Logged(LogType.Error));
        Assert.NotNull(Last.Instance);
    }

    [Fact]
    public void ASecondAddIsRefusedBeforeTheManagerIsConstructed()
    {
        GlobalContext.Instance.Add<Probe>();
        Probe first = Probe.Instance!;

        Assert.Throws<InvalidOperationException>(() => GlobalContext.Instance.Add<Probe>());

        // Still 1, so the refusal came before a second constructor could run and have side
        // effects.
        Assert.Equal(1, Probe.Made);
        Assert.Same(first, GlobalContext.Instance.Get<Probe>());
    }

    /// <summary>
    /// IsInitialized must answer without creating the object, or the first assertion would fail.
    /// Reading Instance twice then raises the counter just once.
    /// </summary>
    [Fact]
    public void AStaticSingletonIsMadeOnceOnFirstAccess()
    {
        Assert.False(Lonely.IsInitialized());
        Assert.Same(Lonely.Instance, Lonely.Instance);
        Assert.Equal(1, Lonely.Made);
        Assert.True(Lonely.IsInitialized());
    }

    /// <summary>
    /// Dirties several kinds of static state, resets the engine, then checks each kind. The event
    /// is launched once before and once after the reset, so _cars stays at 1 if the subscription is
    /// gone; the listener id is 1 again if its counter restarted.
    /// </summary>
    [Fact]
    public void AnEngineResetReturnsTheClientsStaticStateToAFirstStart()
    {
        ExpectLoggedError(NotFound(typeof(Probe)));
        GlobalContext.Instance.Add<Probe>();
        Assert.NotNull(Probe.Instance);
        _ = Lonely.Instance;
        Debug.LogEnabled = false;
        _ = new TaskTest.TestListener();
        var observer = new EventObserver<CarEvent>();
        observer.Subscribe(OnCar);
        new CarEvent().Launch();

        EngineHost.Reset();
        new CarEvent().Launch();

        Assert.False(Probe.IsInitialized());
        Assert.False(Lonely.IsInitialized());
        Assert.Null(Probe.Instance);
        Assert.True(Debug.LogEnabled);
        Assert.Equal(1, new TaskTest.TestListener().id);
        Assert.Equal(1, _cars);
    }

    private void OnCar(CarEvent e) => _cars++;

    /// <summary>
    /// The first two scenes hold the same component, so a reference cached from the first would be
    /// a destroyed object after the second load. In the empty scene IsInstantiated answers without
    /// logging, and Instance logs once. The object made later is found, so that miss is not cached
    /// either.
    /// </summary>
    [Fact]
    public void ASceneSingletonIsTheCurrentScenesObjectAndIsSearchedForAgainWhenMissing()
    {
        ExpectLoggedError("Cannot find SceneSingleton on scene: " + typeof(SceneContext).FullName);
        Scenes.Register("First", () => new GameObject("Context").AddComponent<SceneContext>());
        Scenes.Register("Second", () => new GameObject("Context").AddComponent<SceneContext>());
        Scenes.Register("Empty", () => { });

        Scenes.LoadImmediate("First");
        SceneContext first = SceneContext.Instance!;
        Scenes.LoadImmediate("Second");
        SceneContext? second = SceneContext.Instance;

        Assert.True(first.IsDestroyed);
        Assert.NotNull(second);
        Assert.NotSame(first, second);

        Scenes.LoadImmediate("Empty");
        Assert.False(SceneContext.IsInstantiated());
        Assert.Null(SceneContext.Instance);
        Assert.Equal(["Cannot find SceneSingleton on scene: " + typeof(SceneContext).FullName], Logged(LogType.Error));

        SceneContext late = new GameObject("Context").AddComponent<SceneContext>();
        Assert.Same(late, SceneContext.Instance);
    }

    [Fact]
    public void AMissingImmortalSingletonLogsItsFullName()
    {
        ExpectLoggedError("Cannot find ImmortalBehaviour on scene: " + typeof(Keeper).FullName);
        Assert.Null(Keeper.Instance);
        Assert.Equal(["Cannot find ImmortalBehaviour on scene: " + typeof(Keeper).FullName], Logged(LogType.Error));
    }

    [Fact]
    public void TheSingletonTemplatesAreMadeInOrderWithTheirNamesAndSurviveSceneLoads()
    {
        // The game's first scene is not started: it would make the objects itself.
        GameContent.Register();
        Scenes.Register("Next", () => { });

        ImmortalSingletonManager.Instance.InitializeSingletons();
        Scenes.LoadImmediate("Next");

        var names = new List<string>();
        foreach (ImmortalBehaviour standIn in EngineObject.FindAll<ImmortalBehaviour>())
        {
            Assert.True(standIn.GameObject.IsPersistent);
            names.Add(standIn.Name);
        }
        // The list is compared in order, so it pins the sequence in which the objects are made as
        // well as their exact names.
        Assert.Equal(["SoundManager", "GameObjectFactory", "NativeManager", "NativeWebGLManager", "DebugTools"], names);
    }

    /// <summary>
    /// The behaviour sits on an object with a parent, and such an object is not kept across loads.
    /// One frame runs first, so the behaviour has had its start when the next scene loads.
    /// </summary>
    [Fact]
    public void AnImmortalBehaviourOnAChildLeavesItsObjectToTheScene()
    {
        Scenes.Register("Next", () => { });
        var root = new GameObject("Root");
        var child = new GameObject("Child", root.Transform);
        child.AddComponent<ImmortalBehaviour>();
        EngineLoop.RunFrame(Frame);

        Scenes.LoadImmediate("Next");

        Assert.True(child.IsDestroyed);
    }

    /// <summary>
    /// The middle name has no template while the last one does. Finding just the first object
    /// therefore shows that the exception stopped the sequence. The object built as x is called
    /// SoundManager afterwards, so its name comes from the map and not from the template.
    /// </summary>
    [Fact]
    public void AMissingSingletonTemplateThrowsAndTheLaterOnesAreNotMade()
    {
        ImmortalSingletonMap.singletonPrefabs = ["SoundManager", "GameObjectFactory", "NativeManager"];
        Resources.RegisterTemplate("Singletons/SoundManager", () => new GameObject("x").AddComponent<SingletonStandIn>().GameObject);
        Resources.RegisterTemplate("Singletons/NativeManager", () => new GameObject("y").AddComponent<SingletonStandIn>().GameObject);

        Assert.Throws<ArgumentException>(() => ImmortalSingletonManager.Instance.InitializeSingletons());

        List<SingletonStandIn> made = EngineObject.FindAll<SingletonStandIn>();
        Assert.Equal("SoundManager", Assert.Single(made).Name);
    }
}
