/*
 * Drives the pause button, the stop-round question, the emote selector and the stamina bar through
 * simulated clicks, keys and touches, then reads the window stack, the shown windows and the
 * hero's input. Nothing here waits for real time: a test shows its windows, runs a number of
 * frames so that they become clickable and their tweens end, acts, and runs frames again before it
 * checks a result that needs them. The platform flag is shared static state, which the controls
 * helper reads at the moment it is called.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Karnholt.Tests.Windows.Battle;

/// <summary>The pause button with the stop-round question, the emote selector and the stamina bar, from their real templates.</summary>
public sealed class PauseAndEmoteTests : BattleWindowTest
{
    /// <summary>
    /// Reads the platform flag when called, so a test that cares about phones must set it first.
    /// The 20 frames at the end let the windows come far enough for the pause button to take a
    /// click.
    /// </summary>
    private static PauseGameWidget ShowBattleControls()
    {
        PauseGameWidget pause = Show<PauseGameWidget>();
        Show<ChatWidget>();
        if (NativeManager.PLATFORM_ANDROID)
        {
            Show<JoysticItem>();
            Show<MobileControllsWidget>();
        }
        Frames(20);
        return pause;
    }

    /// <summary>
    /// The spawn check comes first so that GetWindow is asked only about a window that exists; one
    /// that was never spawned counts as not showing.
    /// </summary>
    private static bool Showing<T>() where T : Window => Ui.IsWindowsSpawned<T>() && Ui.GetWindow<T>()!.IsShowing;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PauseOpensOneQuestionWhoseNoBringsThePauseAndTheControlsBack(bool phone)
    {
        NativeManager.PLATFORM_ANDROID = phone;
        PauseGameWidget pause = ShowBattleControls();

        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(pause.BtnPause!));
        // The result of this second press is left open on purpose. What matters is the stack count
        // of 1 below: two quick presses must not stack two questions.
        UiDriver.Click(pause.BtnPause!);
        Frames(30);
        Assert.NotEqual(ClickOutcome.Clicked, UiDriver.Click(pause.BtnPause!));
        Assert.Equal(1, Ui.StackCount);
        StopRoundWindow question = Assert.IsType<StopRoundWindow>(Ui.TopWindow);
        Assert.False(Showing<PauseGameWidget>());
        Assert.False(Showing<ChatWidget>());
        Assert.False(Showing<JoysticItem>());
        Assert.False(Showing<MobileControllsWidget>());

        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(question.BtnNo!));
        Frames(30);
        Assert.Equal(0, Ui.StackCount);
        Assert.True(Showing<PauseGameWidget>());
        Assert.True(Showing<ChatWidget>());
        // The stick and the attack buttons were shown on the phone row alone, so on the other row
        // closing the question must not bring up controls that were not there before.
        Assert.Equal(phone, Showing<JoysticItem>());
        Assert.Equal(phone, Showing<MobileControllsWidget>());

        // One handler again: one press, one question.
        Assert.Equal(1, pause.BtnPause!.OnClick.Count);
        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(pause.BtnPause));
        Assert.Equal(1, Ui.StackCount);
    }

    [Fact]
    public void YesLeavesTheBattleForTheLobby()
    {
        ExpectNoSceneContext();
        PauseGameWidget pause = ShowBattleControls();
        UiDriver.Click(pause.BtnPause!);
        Button yes = Ui.GetWindow<StopRoundWindow>()!.BtnYes!;
        // Not before the question has been through a frame: no player sees it sooner.
        Assert.Equal(ClickOutcome.NotYetShown, UiDriver.Click(yes));
        Frames(1);

        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(yes));
        Assert.Equal(SceneStateMachine.State.LoadingSceneToLobbyScene, SceneStateMachine.Instance.CurrentState);
    }

    [Fact]
    public void TheChatButtonUnfoldsTheEmotesAndTheOneChosenGoesToTheInputFolded()
    {
        ChatWidget chat = Show<ChatWidget>();
        Frames(2);
        Assert.True(chat.Collapsed);
        // Folded means scaled to zero rather than removed: the button can still be reached from
        // code, but a click on it must fail.
        Assert.Equal(Vector3.Zero, chat.Smiles[2].Transform.LocalScale);
        Assert.NotEqual(ClickOutcome.Clicked, UiDriver.Click(chat.Smiles[2]));

        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(chat.ChatButton!));
        Frames(20);
        Assert.False(chat.Collapsed);
        Assert.Equal(new Vector3(0.8f), chat.Smiles[2].Transform.LocalScale);
        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(chat.Smiles[2]));

        // The list counts from 0 and the input from 1, so Smiles[2] arrives as 3. In the key test
        // below 0 stands for no emote chosen.
        Assert.Equal(3, CharacterControlsInput.Instance!.CurrentSmilePressed);
        Assert.True(chat.Collapsed);
        Assert.Equal(Vector3.Zero, chat.Smiles[2].Transform.LocalScale);
    }

    [Theory]
    // keys pressed on successive frames → the emote handed to the input and whether the selector ends folded
    [InlineData(new[] { KeyCode.Alpha1 }, 0, true)]
    [InlineData(new[] { KeyCode.Q }, 0, false)]
    [InlineData(new[] { KeyCode.Q, KeyCode.Alpha5 }, 5, true)]
    [InlineData(new[] { KeyCode.Q, KeyCode.Q }, 0, true)]
    public void QOpensAndFoldsTheSelectorAndTheDigitsChooseOnlyWhileItIsOpen(KeyCode[] keys, int smile, bool folded)
    {
        ChatWidget chat = Show<ChatWidget>();
        Frames(2);
        foreach (KeyCode key in keys)
        {
            // Three frames per key are fewer than an unfold is given elsewhere in this class, so
            // in the Q, Q row the second key comes soon after the unfold began.
            UiDriver.PressKey(key);
            Frames(3);
        }
        // The unfold started before a fold never opens the buttons again.
        Frames(30);

        Assert.Equal(smile, CharacterControlsInput.Instance!.CurrentSmilePressed);
        Assert.Equal(folded, chat.Collapsed);
        Assert.Equal(folded ? Vector3.Zero : new Vector3(0.8f), chat.Smiles[0].Transform.LocalScale);
    }

    [Fact]
    public void EveryShowStartsFoldedAndTheButtonsUnfoldToWhereTheTemplateLaidThem()
    {
        ChatWidget chat = Show<ChatWidget>();
        // The expected place comes from a second, separate instance of the template, because the
        // shown widget moves its own buttons when it folds and unfolds.
        Vector3 laid = Resources.LoadTemplate(UIManagerMap.TemplateFolder + "chat_widget")!.Instantiate().GetComponent<ChatWidget>()!.Smiles[4].Transform.LocalPosition;
        Frames(2);
        chat.Expand();
        Frames(30);
        Assert.Equal(laid, chat.Smiles[4].Transform.LocalPosition);

        // The same instance is hidden and shown again while unfolded. If a show took the current
        // positions as the laid ones, or kept the open state, the second round would differ from
        // the first.
        Ui.HidePopup<ChatWidget>();
        Ui.ShowPopup<ChatWidget>(null);
        Assert.True(chat.Collapsed);
        chat.Expand();
        Frames(30);
        Assert.Equal(laid, chat.Smiles[4].Transform.LocalPosition);
    }

    [Fact]
    public void AFingerOnTheBattlesButtonsSteersNothing()
    {
        PauseGameWidget pause = ShowBattleControls();
        ChatWidget chat = Ui.GetWindow<ChatWidget>()!;
        foreach (Button button in new[] { chat.ChatButton!, pause.BtnPause! })
        {
            // A single finger on a button must claim both the left and the right half, otherwise
            // the half left free could still read it as steering. The frame after it lets the
            // touch be processed.
            UiDriver.SetTouches((1, UiDriver.ScreenPointOf(button.GameObject)!.Value));
            Frames(1);
            Assert.True(TouchableUI.TouchedLeft && TouchableUI.TouchedRight, button.GameObject.Name);
            UiDriver.ReleaseTouches();
            Frames(3);
            Assert.False(TouchableUI.TouchedLeft || TouchableUI.TouchedRight);
        }
    }

    /// <summary>
    /// The widths fit 510 × (stamina − 20) / 80 with a floor of zero: 100 gives 510, 60 gives 255,
    /// and 0 would give −127.5 but ends at 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 510, false)]
    [InlineData(60f, 255, true)]
    [InlineData(0f, 0, true)]
    public void TheStaminaBarShowsOnlyShortOfFullAndItsWidthNeverGoesBelowNothing(float stamina, int width, bool shown)
    {
        CharacterBehaviour hero = SpawnHeros(1);
        hero.CharacterModel.StaminaPoints = (int)stamina;
        BattleStaminaWidget bar = Show<BattleStaminaWidget>();
        // The bar gets 1.2 seconds to reach its width before it is measured.
        EngineLoop.RunFor(1.2f, StepFrame);

        Assert.Equal(width, bar.SpriteFill!.Width);
        Assert.Equal(shown, bar.Container!.ActiveSelf);
    }
}
