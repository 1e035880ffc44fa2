using Core;
using Engine.UI;

namespace Karnholt.Fixtures;

/// <summary>
/// A battle with every battle popup open, shared by the battle windows benchmark and the allocation test: the
/// characters of <see cref="BattleWork"/> under a camera, named, at every round level and with their health, and the
/// hero standing among them; the overhead panels, the lives bar, the kill feed with two kills, the leaderboard with
/// five places, the round result counted out, the pause button, the emote selector unfolded, the player bar and the
/// stamina bar. Built on a booted client (<see cref="ClientHost.Boot"/>) before any manager is added.
/// </summary>
public sealed class BattleWindowsWork
{
    public const short HeroId = 99;

    /// <summary>Frames before the steady state: the panels' first figures, the result's counting, the unfold.</summary>
    public const int WarmUpFrames = 300;

    /// <summary>The kills come this many frames before the warm-up ends, so their rows stay 4 s after it.</summary>
    private const int KillsBeforeEnd = 90;

    /// <summary>The battle of <paramref name="others"/> characters and the hero, with its popups unless <paramref name="windows"/> is false.</summary>
    public BattleWindowsWork(int others, bool windows = true)
    {
        UiRoot.Create();
        ClientHost.AddManagers(typeof(TimingManager), typeof(TaskManager), typeof(WWWRequestManager), typeof(SocialManager), typeof(UIManager),
            typeof(MobileControlsManager), typeof(CharactersMapManager), typeof(CharacterControlsInput), typeof(NetworkEngine), typeof(NetworkObjectFactory));
        Battle = new BattleWork(others);
        Battle.AddView();
        var config = new CharacterConfig { ConfigId = 1, BodyPrefabId = 1, WeaponConfig = new WeaponConfig { ConfigId = 1, PrefabId = 1 } };
        Hero.Instance.ActiveFightCharacterId = HeroId;
        HeroCharacter = GameObjectFactory.Instance!.CreateCharacter(HeroId, config, Hero.Instance)!;
        CharacterModel hero = HeroCharacter.CharacterModel;
        hero.StaminaPoints = 60;
        hero.RoundLevel = 3;
        hero.HealthPoints = 300;
        for (int i = 0; i < others; i++)
        {
            CharacterBehaviour character = Battle[i];
            character.CharacterModel.Owner!.Name = "Player " + (i + 1);
            character.CharacterModel.RoundLevel = 1 + (i % 4);
            character.CharacterModel.ActiveSmile = (CharacterModel.Smile)(i % 6);
            // The fight updates carry the health on from the state before; their rating and stamina are 0.
            character.PrevServerState.HealthPoints = (short)(60 + (i * 40));
            character.NextServerState.HealthPoints = (short)(60 + (i * 40));
        }
        RoundStatisticModel.Instance.Setup(2, 5, 900, 300, 14, 95);
        if (windows)
        {
            ShowWindows();
        }
        for (int i = 0; i < WarmUpFrames; i++)
        {
            if (i == WarmUpFrames - KillsBeforeEnd)
            {
                new BattleLogEvent("Player 1", "Player 2").Launch();
                new BattleLogEvent("Player 3", "Player 4").Launch();
            }
            Battle.Step();
        }
    }

    public BattleWork Battle { get; }

    public CharacterBehaviour HeroCharacter { get; }

    public void Step() => Battle.Step();

    private static void ShowWindows()
    {
        UIManager ui = UIManager.Instance!;
        // The result first: its show hides the emote selector, which is open here as well.
        ui.ShowPopup<GameResultWidget>(null);
        ui.ShowPopup<PauseGameWidget>(null);
        ui.ShowPopup<LeaderboardWidget>(null);
        ui.ShowPopup<PlayersRoundInfo>(null);
        ui.ShowPopup<ChatWidget>(null);
        ui.ShowPopup<BattleLogWindow>(null);
        ui.ShowPopup<RoundLevelingWidget>(null);
        ui.ShowPopup<PlayerInfoWidget>(null);
        ui.ShowPopup<BattleStaminaWidget>(null);
        var chart = new TopChartModel();
        for (int i = 0; i < 5; i++)
        {
            chart.Places.Add(new TopChartModel.PlaceData(i + 1, "Player " + (i + 1), 50 - i, i, i == 2));
        }
        new TopChartEvent(TopChartEvent.Type.TopChartChanged, chart).Launch();
        ui.GetWindow<ChatWidget>()!.Expand();
    }
}
