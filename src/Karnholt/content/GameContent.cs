using System;
using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>Everything an engine project would keep as assets: the scenes of the build and the templates.</summary>
public static class GameContent
{
    public const string FirstScene = SceneContext.LoadingSceneName;

    /// <summary>The persistent objects the base initialisation makes before the managers, in this order.</summary>
    public static readonly IReadOnlyList<string> PersistentTemplates =
    [
        "SoundManager",
        "GameObjectFactory",
        "NativeManager",
        "NativeWebGLManager",
        "DebugTools",
    ];

    /// <summary>Registers the scenes and templates with the engine; call after every engine reset.</summary>
    public static void Register()
    {
        ImmortalSingletonMap.singletonPrefabs = PersistentTemplates;
        SceneContext.AddManagers = BaseManagers.AddAll;
        SceneContext.Transitions = SceneTransitions.Create;
        WindowMap.Register();
        GameScenes.Register();
        InnapManager.ResultPopup = ShopResultWindow.ShowFor;
        DeathmatchGameplayManager.CreateRespawnCountdown = ReSpawnHeroTask.Create;

        SoundManagerTemplate.Register();
        BridgeTemplates.Register();
        NetworkSettings.Register();
        SystemPopupTemplates.Register();
        LobbyTemplates.Register();
        TouchControlsTemplates.Register();
        BlacksmithTemplates.Register();
        ShopTemplates.Register();
        SocialTemplates.Register();
        LobbyScreenTemplates.Register();
        BattleTemplates.Register();
        // The account link, in the session, opens the account choice through this.
        AttachSocialAccountTask.ShowAccountChoice = SelectAccountWindow.Show;
        if (OperatingSystem.IsBrowser())
        {
            BakedArt.Register();
        }
        else
        {
            GameArt.Register();
        }
        GameObjectFactoryTemplate.Register();
        GameInputAxes.Register();

        // Stand-in: the real object is not built yet (README, "What it does not do").
        RegisterStandIn("DebugTools");
    }

    private static void RegisterStandIn(string name) =>
        Resources.RegisterTemplate(ImmortalSingletonManager.TemplateFolder + name, () =>
        {
            var go = new GameObject(name);
            go.AddComponent<SingletonStandIn>();
            return go;
        });
}
