using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>The scenes of the build: each holds its camera and one context that knows which scene it drives.</summary>
public static class GameScenes
{
    /// <summary>The map scenes, as the map table names them.</summary>
    public const string Arena01 = "Arena01";

    public const string Arena02 = "Arena02";

    public static void Register()
    {
        Scenes.Register(SceneContext.LoadingSceneName, static () => Build(SceneContext.SceneName.LoadingScene));
        Scenes.Register(SceneContext.LobbySceneName, static () => Build(SceneContext.SceneName.LobbyScene));
        Scenes.Register(Arena01, static () => Build(SceneContext.SceneName.BattleScene));
        Scenes.Register(Arena02, static () => Build(SceneContext.SceneName.BattleScene));
    }

    private static void Build(SceneContext.SceneName scene)
    {
        var camera = new GameObject("Main Camera");
        UiRoot ui = UiRoot.Create();
        if (scene == SceneContext.SceneName.LobbyScene)
        {
            LobbyScene.Build(camera, ui);
        }
        else if (scene == SceneContext.SceneName.BattleScene)
        {
            BattleCamera.Build(camera);
        }
        // Inside the scene build the context's wake-up waits for the whole scene, so the field is set in time.
        new GameObject("SceneContext").AddComponent<SceneContext>()._sceneName = scene;
    }
}
