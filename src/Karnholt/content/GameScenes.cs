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
        Scenes.Register(Arena01, static () => Build(SceneContext.SceneName.BattleScene, Arena01));
        Scenes.Register(Arena02, static () => Build(SceneContext.SceneName.BattleScene, Arena02));
    }

    /// <summary>A map scene's arena is built from the layout of its name.</summary>
    private static void Build(SceneContext.SceneName scene, string? map = null)
    {
        var camera = new GameObject("Main Camera");
        UiRoot ui = UiRoot.Create();
        if (scene == SceneContext.SceneName.LobbyScene)
        {
            LobbyScene.Build(camera, ui);
        }
        else if (map != null)
        {
            ArenaScene.Build(map, camera);
        }
        // Inside the scene build the context's wake-up waits for the whole scene, so the field is set in time.
        new GameObject("SceneContext").AddComponent<SceneContext>()._sceneName = scene;
    }
}
