/*
 * Starts the client with the editor or browser platform flag set and checks the scene order and
 * the load progress that follow. Each test sets its flags before Client.Start, runs frames, then
 * reads what Recorder collected. A browser load outside the editor also waits for
 * NativeWebGLManager.InitPassed.
 */
using System.Linq;
using Engine;
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class PlatformVariantTests : SceneFlowTest
{
    [Theory]
    [InlineData(SceneContext.LobbySceneName, "SceneStartLoading LobbyScene")]
    [InlineData(GameScenes.Arena01, "SceneStartLoading BattleScene")]
    public void AnEditorRunStartedOutsideTheLoadingSceneGoesThereFirstThenStartsAsUsual(string firstScene, string firstEvent)
    {
        NativeManager.PLATFORM_EDITOR = true;

        Client.Start(firstScene);

        // The redirecting wake-up starts no transition yet still sets the background setting.
        Assert.True(Application.RunInBackground);
        RunUntilLoaded(SceneContext.SceneName.LobbyScene);
        Assert.Equal(
            [firstEvent, "active " + firstScene, "SceneStartLoading LoadingScene", "active LoadingScene", "SceneUnloaded LoadingScene",
             "SceneStartLoading LobbyScene", "SceneLoaded LobbyScene", "active LobbyScene"],
            Recorder.Flow);
        // Passing through the redirect must not leave a second set of persistent objects behind.
        Assert.Equal(BootObjects, PersistentRoots());
        Assert.Equal(0, EngineLog.ProblemCount);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 50)]
    // In the editor the browser flag does not make the load wait for the page bridge.
    [InlineData(true, true, 50)]
    public void EditorLoadsSendFiftyMadeUpStepsFirstAndTheRealProgressArrivesAsOneFromNineTenths(bool editor, bool browser, int madeUp)
    {
        NativeManager.PLATFORM_EDITOR = editor;
        NativeManager.PLATFORM_WEBGL = browser;
        Client.Start();

        // One entry beyond the made-up ones means that the first real value has arrived.
        RunUntil(() => Recorder.Progress.Count == madeUp + 1);

        Assert.Equal(Enumerable.Range(0, madeUp).Select(i => i * 0.02f), Recorder.Progress.Take(madeUp));
        RunUntilLoaded(SceneContext.SceneName.LobbyScene);
        // The made-up steps end at 49 * 0.02 = 0.98, so range and order are checked only on the
        // real values after them. A load progress of 0.9 must show up as 1.
        float[] real = Recorder.Progress.Skip(madeUp).ToArray();
        Assert.NotEmpty(real);
        Assert.All(real, p => Assert.True(p < 0.9f || p == 1f, p + " passed on unrounded"));
        Assert.Equal(real.OrderBy(p => p), real);
        Assert.Equal(1f, real[^1]);
    }

    [Fact]
    public void TheBrowserBuildActivatesNoSceneAndSendsNoProgressBeforeThePageBridgeIsReady()
    {
        NativeManager.PLATFORM_WEBGL = true;
        // A bridge that is never ready by itself: the real one is ready at its first frame.
        Resources.RegisterTemplate("Singletons/NativeWebGLManager", static () =>
        {
            var bridge = new GameObject("NativeWebGLManager");
            bridge.AddComponent<SingletonStandIn>();
            return bridge;
        });
        Client.Start();

        // With InitPassed unset, even 300 frames leave the loading scene active; setting it by
        // hand below releases the load.
        EngineLoop.RunFrames(300, StepFrame);

        Assert.Equal(SceneContext.LoadingSceneName, Scenes.ActiveSceneName);
        Assert.Empty(Recorder.Progress);
        NativeWebGLManager.InitPassed = true;
        RunUntilLoaded(SceneContext.SceneName.LobbyScene);
        Assert.NotEmpty(Recorder.Progress);
    }
}
