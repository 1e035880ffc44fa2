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
        // The window framework joins here: LoadingWindow shown and hidden, then the popups PauseGameWidget,
        // LeaderboardWidget, PlayersRoundInfo, ChatWidget, BattleLogWindow, RoundLevelingWidget, PlayerInfoWidget,
        // and on iOS or Android JoysticItem and MobileControllsWidget.
        Complete();
    }
}
