/*
 * Boots the client, steps it frame by frame until the lobby state is reached while sampling the
 * fill of the loading window's progress sprite, then uses the same references to check that the
 * window is destroyed, no longer spawned and off the stack.
 */
using System.Collections.Generic;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class WindowCleanUpTests : KarnholtTest
{
    public WindowCleanUpTests()
        : base(bootsClient: true)
    {
    }

    [Fact]
    public void TheLoadingSceneShowsItsProgressPopupAndEverySceneStartLeavesNoWindow()
    {
        // The boot's settings checks go to a port where nothing listens, never off the machine.
        ClientHost.PointAt("http://127.0.0.1:" + LoopbackHttpServer.FreePort());
        Client.Start();
        UIManager ui = UIManager.Instance!;
        SceneLoadingWindow loading = ui.GetWindow<SceneLoadingWindow>()!;
        Assert.True(loading.IsShowing);
        var fills = new List<float>();
        Client.Pacing = ClientHost.Stepped(StepFrame);
        Client.RunUntil(() =>
        {
            // A sample taken once the window is destroyed becomes -1, which lies outside the range
            // asserted below and so can't pass for progress.
            fills.Add(loading.IsDestroyed ? -1f : loading.SpriteFill!.FillAmount);
            return SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.LobbyScene;
        }, 200);

        Assert.Contains(fills, f => f > 0f && f <= 1f);
        Assert.True(loading.IsDestroyed);
        Assert.False(ui.IsWindowsSpawned<SceneLoadingWindow>());
        Assert.Equal(0, ui.StackCount);
    }
}
