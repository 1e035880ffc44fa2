/*
 * Runs the real scene flow from the lobby into a battle and back, and checks that the fight's
 * mirroring, its gameplay mode and its windows exist just as long as they should. The constructor
 * boots the game and subscribes an observer, whose handler turns scene events into text lines and
 * notes the frames at which the battle was set up and left. The tests then request scenes, run
 * frames until a scene is loaded, and compare those lines or the flow of a separate recorder.
 */
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Karnholt.Tests.Shell;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>The battle world starts with the map scene and stops with it, through the real scene flow.</summary>
public sealed class BattleLifeCycleTests : SceneFlowTest
{
    private readonly EventObserver<SceneContextEvent> _observer = new();
    private readonly List<string> _seen = new();
    /// <summary>
    /// Stays at −1 until the event has been heard.
    /// </summary>
    private int _battleSetUpFrame = -1;
    private int _battleLeftFrame = -1;
    private AuthManager.AuthState? _authWhenBattleLeft;

    public BattleLifeCycleTests()
    {
        // The boot must be finished before the observer subscribes, so that the scene events up to
        // then do not end up in the recorded lines.
        Boot();
        RunUntilTransitionsEnd();
        // Subscribed after the managers: it hears each scene event once the life cycle has acted on it.
        _observer.Subscribe(OnSceneEvent);
    }

    private static ServerMappingManager Mapping => ServerMappingManager.Instance!;

    [Fact]
    public void TheFightIsMirroredFromTheEndOfTheBattlesTransitionUntilTheMapSceneIsLeft()
    {
        MapConfig map = Arena();

        SceneStateMachine.Instance.ProcessToBattleScene(map);
        RunUntilLoaded(SceneContext.SceneName.BattleScene);
        Assert.Same(map, Mapping.MapConfig);
        SceneStateMachine.Instance.ProcessToLobbyScene();
        RunUntilLoaded(SceneContext.SceneName.LobbyScene);

        // The order of the lines is part of the check. Mirroring is still off when loading starts,
        // on once the scene is loaded, and off again by the unload event, even though the arena is
        // still the active scene then.
        Assert.Equal(
            ["SceneStartLoading BattleScene: off in Arena01", "SceneLoaded BattleScene: on in Arena01, transition done",
             "SceneUnloaded BattleScene: off in Arena01"],
            _seen.Where(s => s.Contains("BattleScene")));
        Assert.False(Mapping.IsMapping);
    }

    [Fact]
    public void AMapTheMirroringRefusesLeavesTheBattleAndTheLobbySaysSo()
    {
        ExpectLoggedError("Cannot map the battle on map 3: ");
        MapConfig map = Arena();
        // A sector of no width is what the mirroring refuses. The map scene itself still loads, so
        // the refusal shows up only after the battle's transition.
        map.SectorSize = new Vec2(0f, 300f);

        SceneStateMachine.Instance.ProcessToBattleScene(map);
        // The test never asks for the lobby; the failed start has to lead there by itself.
        RunUntil(() => _seen.Contains("SceneLoaded LobbyScene: off in LobbyScene"));
        RunUntilTransitionsEnd();

        Assert.Equal(
            ["SceneStartLoading BattleScene: off in Arena01", "SceneLoaded BattleScene: off in Arena01, transition done", "SceneUnloaded BattleScene: off in Arena01"],
            _seen.Where(s => s.Contains("BattleScene")));
        InGameNotificationWindow notification = UIManager.Instance!.GetWindow<InGameNotificationWindow>()!;
        Assert.True(notification.IsShowing);
        Assert.Equal(LangStorage.Instance.Translate(BattleLifeCycle.BattleNotStartedNotification), notification.LabelText!.Text);
        Assert.Equal(SceneStateMachine.State.LobbyScene, SceneStateMachine.Instance.CurrentState);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AConnectionLostDuringTheMapsLoadNeverLaterActivatesThatMap(int framesIntoTheLoad)
    {
        using var trip = new SceneFlowRecorder();
        SceneStateMachine.Instance.ProcessToBattleScene(Arena());
        // Once the loading scene is unloaded, the map's own load is under way. The rows then cut
        // the connection 0 to 3 frames into it.
        RunUntil(() => trip.Heard(SceneContextEvent.EventType.SceneUnloaded, SceneContext.SceneName.LoadingScene));
        EngineLoop.RunFrames(framesIntoTheLoad, StepFrame);
        // Makes sure the cut comes early enough: with the map already active the rest would test
        // something else.
        Assert.DoesNotContain("active Arena01", trip.Flow);

        GameServerConnectionManager.Instance!.OnGameServerDisconnected();
        RunUntilLoaded(SceneContext.SceneName.LobbyScene, trip);
        RunUntilTransitionsEnd();
        // Two more seconds' worth or so of frames, depending on the step, give a late end of the
        // abandoned load the chance to activate the map after all.
        EngineLoop.RunFrames(120, StepFrame);

        Assert.DoesNotContain("active Arena01", trip.Flow);
        Assert.DoesNotContain("SceneStartLoading BattleScene", trip.Flow);
        Assert.Equal("LobbyScene", Scenes.ActiveSceneName);
        Assert.Equal(SceneStateMachine.State.LobbyScene, SceneStateMachine.Instance.CurrentState);
        // Exactly one activation: the lost connection and the abandoned battle must not both bring
        // up a lobby.
        Assert.Equal(1, trip.Flow.Count(f => f == "active LobbyScene"));
        Assert.False(Mapping.IsMapping);
    }

    /// <summary>
    /// Type 3 has no gameplay manager. The battle still runs and is mirrored, just without a mode.
    /// </summary>
    [Theory]
    [InlineData(BattleType.Tutorial, typeof(TutorialGameplayManager))]
    [InlineData(BattleType.Arena, typeof(ArenaGameplayManager))]
    [InlineData((BattleType)3, null)]
    public void TheBattleRunsUnderTheModeOfItsMapsTypeUntilTheMapSceneIsLeft(BattleType type, System.Type? mode)
    {
        MapConfig map = Arena();
        map.BattleType = type;

        SceneStateMachine.Instance.ProcessToBattleScene(map);
        RunUntilLoaded(SceneContext.SceneName.BattleScene);
        Assert.Equal(mode, BattleLifeCycle.Instance!.CurrentGameplayManager?.GetType());
        Assert.True(Mapping.IsMapping);
        using var trip = new SceneFlowRecorder();
        SceneStateMachine.Instance.ProcessToLobbyScene();
        RunUntilLoaded(SceneContext.SceneName.LobbyScene, trip);

        Assert.Null(BattleLifeCycle.Instance.CurrentGameplayManager);
    }

    [Fact]
    public void ADeathMatchWhoseDeployCannotGoOutLeavesForTheLobbyAFrameAfterTheBattlesSetUp()
    {
        // The deploy request cannot be sent in this test, so both errors are expected, first from
        // the request and then from the mode that gives up.
        ExpectLoggedError("### BaseSendRequest: Activate wasSendingSuccesseded: false");
        ExpectLoggedError(DeathmatchGameplayManager.StartFailedMessage);
        MapConfig map = Arena();
        map.BattleType = BattleType.DeathMatch;
        using var trip = new SceneFlowRecorder();

        SceneStateMachine.Instance.ProcessToBattleScene(map);
        RunUntilLoaded(SceneContext.SceneName.LobbyScene, trip);

        // Leaves one frame after the set-up, not within it: set up in frame n, left in frame n +
        // 1.
        Assert.Equal(_battleSetUpFrame + 1, _battleLeftFrame);
        Assert.Equal(AuthManager.AuthState.Invalid, _authWhenBattleLeft);
        Assert.Null(BattleLifeCycle.Instance!.CurrentGameplayManager);
        Assert.Contains("DeathmatchGameplayManager:Dispose", FlowLines(0));
        // No notification: the reconnecting lobby says what it does itself.
        Assert.False(UIManager.Instance!.IsWindowsSpawned<InGameNotificationWindow>() && UIManager.Instance.GetWindow<InGameNotificationWindow>()!.IsShowing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBattleShowsItsWidgetsAndOnPhonesTheStickAndTheAttackButtons(bool phone)
    {
        // Set before the battle is requested, because the flag decides which widgets get opened on
        // the way.
        NativeManager.PLATFORM_ANDROID = phone;
        var opened = new List<string>();
        var windows = new EventObserver<WindowEvent>();
        windows.Subscribe(e =>
        {
            if (e.EventType == WindowEvent.Type.opened)
            {
                opened.Add(e.Window.GetType().Name);
            }
        });

        SceneStateMachine.Instance.ProcessToBattleScene(Arena());
        RunUntilLoaded(SceneContext.SceneName.BattleScene);

        string[] order =
        [
            nameof(LoadingWindow), nameof(PauseGameWidget), nameof(LeaderboardWidget), nameof(PlayersRoundInfo), nameof(ChatWidget),
            nameof(BattleLogWindow), nameof(RoundLevelingWidget), nameof(PlayerInfoWidget), .. phone ? new[] { nameof(JoysticItem), nameof(MobileControllsWidget) } : [],
        ];
        // Counts from the last loading window, so that windows opened by earlier scenes drop out,
        // and takes no more than the expected number, so that later ones do no harm.
        Assert.Equal(order, opened.Skip(opened.LastIndexOf(nameof(LoadingWindow))).Take(order.Length));
        // Keeps the local observer reachable up to this point; otherwise a garbage collection
        // during the scene flow could take it before it has heard everything.
        System.GC.KeepAlive(windows);
        UIManager ui = UIManager.Instance!;
        Assert.Equal(phone, ui.IsWindowsSpawned<JoysticItem>() && ui.GetWindow<JoysticItem>()!.IsShowing);
        Assert.Equal(phone, ui.IsWindowsSpawned<MobileControllsWidget>() && ui.GetWindow<MobileControllsWidget>()!.IsShowing);
        Assert.True(ui.GetWindow<PlayerInfoWidget>()!.IsShowing);
        Assert.All<Window?>(
            [ui.GetWindow<PauseGameWidget>(), ui.GetWindow<LeaderboardWidget>(), ui.GetWindow<PlayersRoundInfo>(), ui.GetWindow<ChatWidget>(),
             ui.GetWindow<BattleLogWindow>(), ui.GetWindow<RoundLevelingWidget>()],
            w => Assert.True(w!.IsShowing));
        Assert.False(ui.IsWindowsSpawned<GameResultWidget>());
        Assert.NotNull(CharacterCamera.Instance);
    }

    /// <summary>
    /// Notes the frame and the sign-in state at the moment of the event, because the tests look at
    /// them only after the lobby has loaded, when both may have moved on.
    /// </summary>
    private void OnSceneEvent(SceneContextEvent e)
    {
        if (e.Scene == SceneContext.SceneName.BattleScene && e.Type == SceneContextEvent.EventType.SceneLoaded)
        {
            _battleSetUpFrame = Time.FrameCount;
        }
        else if (e.Scene == SceneContext.SceneName.BattleScene && e.Type == SceneContextEvent.EventType.SceneUnloaded)
        {
            _battleLeftFrame = Time.FrameCount;
            _authWhenBattleLeft = AuthManager.Instance!.CurrentAuthState;
        }
        // A line reads like "SceneLoaded BattleScene: on in Arena01, transition done". The tests
        // compare these texts literally, so a change of format breaks them, including the one that
        // waits for a certain line.
        _seen.Add(string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "{0} {1}: {2} in {3}{4}",
            e.Type,
            e.Scene,
            Mapping.IsMapping ? "on" : "off",
            Scenes.ActiveSceneName,
            // The battle's transition has run when the fight theme is the next music.
            e.Type == SceneContextEvent.EventType.SceneLoaded && e.Scene == SceneContext.SceneName.BattleScene && SoundManager.NextBackgroundSoundId == SoundId.Theme_Fight ? ", transition done" : string.Empty));
    }
}
