/*
 * Checks what an arrival in the loading scene leads to, depending on the state in which the state
 * machine stands. Each case boots, settles, and then either asks the state machine for a scene or
 * loads the loading scene behind its back. After a fixed run of frames the test compares the end
 * scene, the transition tasks that were activated and the persistent objects.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Karnholt.Tests.Shell;

/// <summary>Every arrival in "LoadingScene" after the first start: the transition comes from the state alone.</summary>
public sealed class LoadingSceneArrivalTests : SceneFlowTest
{
    public enum Arrival
    {
        ToLobby,
        ToBattle,
        StrayFromLobby,
        StrayFromBattle,
    }

    /// <summary>
    /// Keeps the start lines of transition tasks, such as "TransitionLobbySceneTask: Activate", and
    /// drops their other lines, such as those ending in ": Done".
    /// </summary>
    private static bool IsTransitionLine(string message) =>
        message.Contains("Transition", System.StringComparison.Ordinal) && message.EndsWith(": Activate", System.StringComparison.Ordinal);

    private static List<string> TransitionsSince(int from) => FlowLines(from).Where(IsTransitionLine).ToList();

    /// <summary>
    /// The trailing strings are the expected transitions in order. The stray cases give none, so
    /// the array is empty, and that is also what selects the error checks below. Asking for the
    /// lobby while in the lobby still goes through the loading scene.
    /// </summary>
    [Theory]
    [InlineData(Arrival.ToLobby, "LobbyScene", "TransitionLoadingSceneToLobbyTask: Activate", "TransitionLobbySceneTask: Activate")]
    [InlineData(Arrival.ToBattle, "Arena01", "TransitionLoadingSceneToBattleTask: Activate")]
    [InlineData(Arrival.StrayFromLobby, "LoadingScene")]
    [InlineData(Arrival.StrayFromBattle, "LoadingScene")]
    public void TheStatePicksTheTransitionAndTheInitialisationIsNotRepeated(Arrival arrival, string endScene, params string[] transitions)
    {
        Boot();
        if (arrival == Arrival.StrayFromBattle)
        {
            SceneStateMachine.Instance.ProcessToBattleScene(Arena());
            RunUntilLoaded(SceneContext.SceneName.BattleScene);
        }
        // The boot's or battle's own transition must end before logStart is taken, or its lines
        // could fall into the part that is compared.
        RunUntilTransitionsEnd();
        int logStart = AllLogged().Count;
        // Cleared here so that the value read at the end tells whether this arrival set it: true
        // after a proper transition, still false after a stray one.
        Application.RunInBackground = false;
        switch (arrival)
        {
            case Arrival.ToLobby:
                SceneStateMachine.Instance.ProcessToLobbyScene();
                break;
            case Arrival.ToBattle:
                SceneStateMachine.Instance.ProcessToBattleScene(Arena());
                break;
            default:
                // A load that bypasses the state machine: the state still says lobby or battle.
                Scenes.Load(SceneContext.LoadingSceneName);
                break;
        }

        EngineLoop.RunFrames(120, StepFrame);

        Assert.Equal(endScene, Scenes.ActiveSceneName);
        Assert.Equal(transitions, TransitionsSince(logStart));
        if (transitions.Length == 0)
        {
            ExpectLoggedError("Invalid StateMachine State in loading scene");
            Assert.Equal(["Invalid StateMachine State in loading scene"], Logged(LogType.Error));
            Assert.False(Application.RunInBackground);
        }
        else
        {
            Assert.Equal(0, EngineLog.ProblemCount);
            Assert.True(Application.RunInBackground);
        }
        // A second base initialisation would show up here as a changed list of persistent roots.
        Assert.Equal(BootObjects, PersistentRoots());
    }
}
