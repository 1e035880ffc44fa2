/*
 * Exercises small lobby widgets one at a time, without a login or the lobby scene. The constructor
 * boots the client into a bare Ui scene and adds the UI manager, so a test either shows a real
 * popup through it or builds a widget by hand. Hand-built widgets with fields to fill are
 * assembled on an inactive object and activated afterwards, so they wake with their references in
 * place. Time advances through EngineLoop and presses go through UiDriver, which keeps animations
 * and countdowns on simulated time. Screen mode, system language, opened addresses and stored
 * values are static state that the tests read back.
 */
using System.Collections.Generic;
using Core;
using Engine;
using Engine.UI;
using Xunit;

namespace Karnholt.Tests.Windows;

/// <summary>The lobby's small behaviours, each on a small object of its own or on the lobby's templates.</summary>
public sealed class LobbyWidgetTests : KarnholtTest
{
    public LobbyWidgetTests()
        : base(bootsClient: true)
    {
        // The scene has to be registered before the client is started on it by name. Its factory
        // creates the UI root that NewButton later looks up with GetRoot(0).
        Scenes.Register("Ui", static () => UiRoot.Create());
        Client.Start("Ui");
        AddTimingAndTasks(typeof(UIManager));
        // A single text is enough here: the promo item test builds the key from its index 1 and
        // expects "Second offer" as the title.
        LangStorage.Instance.Init("{\"Configs\":{\"[WebPromoWidget_title_1]\":\"Second offer\"}}");
    }

    /// <summary>An offer of the phone game on an inactive object, activated by the caller once set up.</summary>
    private static MobilePromoWidget NewPromo()
    {
        var go = new GameObject("MobilePromo");
        // Deactivated before the component is added, so the widget does not start running while
        // its container, buttons or label are still unset.
        go.SetActive(false);
        MobilePromoWidget promo = go.AddComponent<MobilePromoWidget>();
        promo.Container = new GameObject("Container", go.Transform);
        return promo;
    }

    /// <summary>
    /// Buttons are 40 wide, so one placed at x = 100 stays clear of one at 0 and a simulated press
    /// reaches the intended button.
    /// </summary>
    private static Button NewButton(string name, float x = 0f) => WidgetFactory.Button(UiRoot.GetRoot(0).Windows!, name, "fog", 40, 40, new System.Numerics.Vector2(x, 0f));

    [Fact]
    public void TheFullScreenSwitchFlipsTheModeAndItsIconFollowsTheMode()
    {
        UIManager.Instance!.ShowPopup<FullScreenWidget>(null);
        FullScreenWidget widget = UIManager.Instance.GetWindow<FullScreenWidget>()!;
        EngineLoop.RunFrame(Frame);
        // Gives one string for both icons, so a wrong pair is visible too: "on-" when windowed,
        // "-off" in full screen, "onoff" if both were active and "--" if neither was.
        string Icons() => (widget.IconOn!.ActiveSelf ? "on" : "-") + (widget.IconOff!.ActiveSelf ? "off" : "-");
        Assert.Equal("on-", Icons());

        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(widget.BtnFullScreen!));
        EngineLoop.RunFrame(Frame);
        Assert.True(Screen.FullScreen);
        Assert.Equal("-off", Icons());

        // The page may leave full screen by itself.
        Screen.FullScreen = false;
        // The mode was changed without the button, so this frame proves that the widget follows
        // Screen.FullScreen itself and not its own presses.
        EngineLoop.RunFrame(Frame);
        Assert.Equal("on-", Icons());
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, true)]
    [InlineData(SystemLanguage.Ukrainian, true)]
    [InlineData(SystemLanguage.English, false)]
    public void TheTitleIsInThePlayersLanguage(SystemLanguage language, bool russian)
    {
        Application.SystemLanguage = language;
        var go = new GameObject("TagLine");
        var ru = new GameObject("Ru", go.Transform);
        var en = new GameObject("En", go.Transform);
        // The parent is switched off, not the two titles, so ActiveSelf of each title still shows
        // what the widget chose for it. Activation comes after the language and both references
        // are set.
        go.SetActive(false);
        TagLineWidget tagLine = go.AddComponent<TagLineWidget>();
        tagLine.TitleObjectRu = ru;
        tagLine.TitleObjectEn = en;
        go.SetActive(true);
        EngineLoop.RunFrame(Frame);

        // Comparing the pair checks that exactly one title is active: Russian and Ukrainian give
        // (true, false), English gives (false, true).
        Assert.Equal((russian, !russian), (ru.ActiveSelf, en.ActiveSelf));
    }

    [Theory]
    [InlineData(true, MarketManager.AndroidMarketLink)]
    [InlineData(false, MarketManager.IOSMarketLink)]
    public void AStoreButtonFirstUnfoldsTheOfferAndOnlyThenOpensTheStoreAndTheOfferGoes(bool android, string link)
    {
        MobilePromoWidget promo = NewPromo();
        GameObject go = promo.GameObject;
        Animator animator = go.AddComponent<Animator>();
        animator.DefineState("idle", 1f, true);
        // The unfolding state carries the event that calls OnAnimationMaximize. The test later
        // runs 0.6 s, longer than the 0.5 given here, so the event has arrived before the third
        // press.
        animator.DefineState("maximize", 0.5f, false, new AnimationEvent(1f, nameof(MobilePromoWidget.OnAnimationMaximize)));
        promo.Animator = animator;
        promo.BtnAndroid = NewButton("Android");
        promo.BtnIOS = NewButton("IOS", 100f);
        go.SetActive(true);
        EngineLoop.RunFrame(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Button store = android ? promo.BtnAndroid : promo.BtnIOS;

        UiDriver.Click(store);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("maximize"));
        Assert.Empty(Application.OpenedUrls);
        // A press while the offer is still unfolding must not open the store either; starting the
        // animation is not enough, it has to have finished.
        UiDriver.Click(store);
        Assert.Empty(Application.OpenedUrls);

        EngineLoop.RunFor(0.6f, Frame);
        UiDriver.Click(store);
        Assert.Equal([link], Application.OpenedUrls);
        Assert.Equal(1, DataStorage.GetInteger(DataStorage.StorageKey.MobilePromo));
        // Right after the press the offer still counts as showing, although the store is open and
        // the stored mark is set. It goes on the next frame, hence the frame between the two
        // asserts.
        Assert.True(promo.IsShowing());
        EngineLoop.RunFrame(Frame);
        Assert.False(promo.IsShowing());
    }

    [Fact]
    public void TheOffersCountdownShowsAndEndsTheOffer()
    {
        MobilePromoWidget promo = NewPromo();
        GameObject go = promo.GameObject;
        promo.LabelTimer = WidgetFactory.Label(go.Transform, "Timer", 100, 20, System.Numerics.Vector2.Zero, Color.White);
        go.SetActive(true);

        // Four frames of 0.25 s make one simulated second, after which the label has to read
        // 999998 and the offer is still up.
        EngineLoop.RunFor(1f, 0.25f);

        Assert.Equal(Utils.TimerToString(999998), promo.LabelTimer.Text);
        Assert.True(promo.IsShowing());
        promo.Show();
        Assert.False(promo.IsShowing());
    }

    [Fact]
    public void AnOfferShowsItsPictureTitleAndCoinsAndTellsItsIndexWhenPressed()
    {
        var go = new GameObject("Offer");
        go.SetActive(false);
        PromoWidgetItem item = go.AddComponent<PromoWidgetItem>();
        item.Icon1 = new GameObject("Icon1", go.Transform);
        item.Icon2 = new GameObject("Icon2", go.Transform);
        item.Icon3 = new GameObject("Icon3", go.Transform);
        item.DivCoins = new GameObject("Coins", go.Transform);
        item.LabelCoins = WidgetFactory.Label(item.DivCoins.Transform, "Label", 60, 20, System.Numerics.Vector2.Zero, Color.White);
        item.LabelTitle = WidgetFactory.Label(go.Transform, "Title", 60, 20, System.Numerics.Vector2.Zero, Color.White);
        item.LabelTimer = WidgetFactory.Label(go.Transform, "Timer", 60, 20, System.Numerics.Vector2.Zero, Color.White);
        item.Button = NewButton("Offer");
        go.SetActive(true);
        var pressed = new List<int>();

        // The first argument is the index: 1 selects Icon2 and the title key ending in 1, and is
        // what the callback receives. The second is the time left in seconds and the third the
        // coins, shown as "+40".
        item.Setup(1, 1, 40, pressed.Add);
        EngineLoop.RunFor(2f, 0.5f);
        UiDriver.Click(item.Button);

        Assert.Equal((false, true, false), (item.Icon1.ActiveSelf, item.Icon2.ActiveSelf, item.Icon3.ActiveSelf));
        Assert.Equal(("Second offer", "+40"), (item.LabelTitle.Text, item.LabelCoins.Text));
        Assert.True(item.DivCoins.ActiveSelf);
        // One second was given and two were run, 1 - 2 = -1, so the countdown passes zero without
        // stopping or hiding the item.
        Assert.Equal(Utils.TimerToString(-1), item.LabelTimer.Text);
        Assert.Equal([1], pressed);
        // Setting up the same item again with 0 coins must hide the coin block that the first
        // setup showed; a null callback is accepted as well.
        item.Setup(0, 10, 0, null);
        Assert.False(item.DivCoins.ActiveSelf);
    }

    [Fact]
    public void ALobbyBodyGreetsWithEitherOfItsTwoGreetingsAsTheRandomDraws()
    {
        DwarfUIObject body = CharacterTemplates.Bodies(battle: false)[1]!.Instantiate().GetComponent<DwarfUIObject>()!;
        var greetings = new HashSet<string>();
        // The greeting is drawn at random, so it is repeated until both have surely turned up:
        // with even draws, 40 tries miss one of them about twice in 2^40 runs. A state that is
        // neither greeting is recorded as "other" and fails the comparison.
        for (int i = 0; i < 40; i++)
        {
            body.RunUIAnimation();
            AnimatorStateInfo state = body.Animator!.GetCurrentAnimatorStateInfo(0);
            greetings.Add(state.IsName(DwarfUIObject.Hello1) ? DwarfUIObject.Hello1 : state.IsName(DwarfUIObject.Hello2) ? DwarfUIObject.Hello2 : "other");
        }

        Assert.Equal([DwarfUIObject.Hello1, DwarfUIObject.Hello2], greetings);
    }

    [Fact]
    public void TheBotHookMarksTheClientOnceItRuns()
    {
        // The flag is static, so this also requires that nothing run earlier in the process has
        // left it set.
        Assert.False(BotClientManager.BotEnabled);
        new GameObject("Bot").AddComponent<BotClientManager>();
        EngineLoop.RunFrame(Frame);
        Assert.True(BotClientManager.BotEnabled);
    }
}
