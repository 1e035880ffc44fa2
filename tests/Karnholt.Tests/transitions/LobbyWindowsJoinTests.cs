/*
 * Checks which windows stand in the lobby and in a battle after real scene changes, relying on the
 * base class to mark the session as connected and logged in when the lobby starts loading.
 */
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class LobbyWindowsJoinTests : SceneFlowTest
{
    [Fact]
    public void OnceConnectedTheLobbyShowsItsMainScreenAtTheBottomOfTheStackAndThePlayerBar()
    {
        Boot();

        UIManager ui = UIManager.Instance!;
        // Two windows show but the count is 1: the player bar stands outside the stack.
        Assert.Equal(1, ui.StackCount);
        Assert.True(ui.GetWindow<StartGameWindow>()!.IsShowing);
        Assert.True(ui.GetWindow<PlayerInfoWidget>()!.IsShowing);
        // This stand-in session brings no profile: nothing to fight with yet.
        Assert.Null(ui.GetWindow<StartGameWindow>()!.Avatar);
        Assert.NotNull(LobbyCharacterAvatarContainer.Instance);
    }

    [Fact]
    public void TheBattleShowsThePlayerBarToo()
    {
        Boot();
        RunUntilTransitionsEnd();

        SceneStateMachine.Instance.ProcessToBattleScene(Arena());
        RunUntilLoaded(SceneContext.SceneName.BattleScene);

        UIManager ui = UIManager.Instance!;
        Assert.True(ui.GetWindow<PlayerInfoWidget>()!.IsShowing);
        // Asked this way because GetWindow logs an error for a window that isn't spawned.
        Assert.False(ui.IsWindowsSpawned<StartGameWindow>());
    }
}
