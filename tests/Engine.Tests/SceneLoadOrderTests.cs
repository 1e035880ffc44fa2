/*
 * Checks how scene loads rank when several are under way: asynchronous loads activate in the order
 * they were requested, and a synchronous load goes first and drops those still pending. The
 * constructor registers three scenes with empty builders, so only names, flags and switch counts
 * matter. Each test then starts the engine in "Loading", requests loads and runs frames one at a
 * time or in bulk to see when the active scene changes.
 */
using Xunit;

namespace Engine.Tests;

public sealed class SceneLoadOrderTests : EngineTest
{
    public SceneLoadOrderTests()
    {
        Scenes.Register("Loading", () => { });
        Scenes.Register("Lobby", () => { });
        Scenes.Register("Map", () => { });
    }

    [Fact]
    public void OnlyTheFirstOfTwoAsyncLoadsMayActivate()
    {
        EngineHost.Start("Loading");
        SceneLoadOperation first = Scenes.LoadAsync("Lobby");
        first.AllowSceneActivation = false;
        SceneLoadOperation second = Scenes.LoadAsync("Map");

        // Ten frames are ample for a load, yet the second stays undone: a held first load blocks
        // the ones behind it.
        EngineLoop.RunFrames(10, Frame);
        Assert.Equal((false, false, "Loading"), (first.IsDone, second.IsDone, Scenes.ActiveSceneName));

        first.AllowSceneActivation = true;
        EngineLoop.RunFrame(Frame);
        Assert.Equal((true, false, "Lobby"), (first.IsDone, second.IsDone, Scenes.ActiveSceneName));

        // The second load was ready but needed a frame of its own, because the frame before was
        // spent on activating "Lobby".
        EngineLoop.RunFrame(Frame);
        Assert.Equal((true, true, "Map"), (first.IsDone, second.IsDone, Scenes.ActiveSceneName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASynchronousLoadSwitchesFirstAndDropsTheLoadsUnderWay(bool held)
    {
        EngineHost.Start("Loading");
        SceneLoadOperation map = Scenes.LoadAsync("Map");
        map.AllowSceneActivation = !held;
        // Both rows stop before activation: one frame leaves a free load still in progress, while
        // five leave a held one waiting for permission.
        EngineLoop.RunFrames(held ? 5 : 1, Frame);
        Assert.False(map.IsDone);

        Scenes.Load("Loading");
        // "Loading" is reloaded over itself, so the name cannot show that a switch took place. The
        // count can, and it must rise by exactly one.
        int switches = Scenes.SwitchCount;
        EngineLoop.RunFrame(Frame);
        // Permission given after the drop must not revive the load. A dropped operation counts as
        // done and carries the reason in Error.
        map.AllowSceneActivation = true;
        EngineLoop.RunFrames(10, Frame);

        Assert.Equal(("Loading", switches + 1), (Scenes.ActiveSceneName, Scenes.SwitchCount));
        Assert.True(map.IsDone);
        Assert.Contains("dropped", map.Error, System.StringComparison.Ordinal);
        // A load started after the switch goes its way.
        SceneLoadOperation lobby = Scenes.LoadAsync("Lobby");
        EngineLoop.RunFrames(4, Frame);
        Assert.Equal((true, null, "Lobby"), (lobby.IsDone, lobby.Error, Scenes.ActiveSceneName));
    }
}
