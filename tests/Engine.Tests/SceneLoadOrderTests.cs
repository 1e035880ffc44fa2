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

        EngineLoop.RunFrames(10, Frame);
        Assert.Equal((false, false, "Loading"), (first.IsDone, second.IsDone, Scenes.ActiveSceneName));

        first.AllowSceneActivation = true;
        EngineLoop.RunFrame(Frame);
        Assert.Equal((true, false, "Lobby"), (first.IsDone, second.IsDone, Scenes.ActiveSceneName));

        EngineLoop.RunFrame(Frame);
        Assert.Equal((true, true, "Map"), (first.IsDone, second.IsDone, Scenes.ActiveSceneName));
    }
}
