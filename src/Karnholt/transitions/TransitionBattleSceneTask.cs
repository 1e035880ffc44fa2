using Core;

namespace Karnholt;

/// <summary>Sets the map scene up inside its context's wake-up, so the battle's scene is loaded at once.</summary>
public sealed class TransitionBattleSceneTask : TransitionBaseTask
{
    public override void Activate()
    {
        base.Activate();
        // The fight theme becomes the next music.
        SoundManager.Instance?.OnGameStarted();
        UIManager? ui = UIManager.Instance;
        ui?.ShowPopup<LoadingWindow>(null);
        ui?.HidePopup<LoadingWindow>();
        ui?.ShowPopup<PauseGameWidget>(null);
        ui?.ShowPopup<LeaderboardWidget>(null);
        ui?.ShowPopup<PlayersRoundInfo>(null);
        ui?.ShowPopup<ChatWidget>(null);
        ui?.ShowPopup<BattleLogWindow>(null);
        ui?.ShowPopup<RoundLevelingWidget>(null);
        ui?.ShowPopup<PlayerInfoWidget>(null);
        if (NativeManager.PLATFORM_IOS || NativeManager.PLATFORM_ANDROID)
        {
            ui?.ShowPopup<JoysticItem>(null);
            ui?.ShowPopup<MobileControllsWidget>(null);
        }
        Complete();
    }
}
