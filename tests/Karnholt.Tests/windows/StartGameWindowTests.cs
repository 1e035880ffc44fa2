/*
 * Checks the lobby window through what the player sees and presses: the name field, the row of
 * characters with their unlocks, and the buttons that lead to other screens. A test gives a hero,
 * opens the lobby, sets Answer to what the server should reply and then clicks. The order matters,
 * since the lobby is built from the hero data and the stored name when it opens. Shown() sums up
 * the avatar and its buttons in one string, with a dash for each part that is hidden, so that a
 * whole state is compared at once. Typed names reach storage when the window is hidden or a button
 * acts, not while typing.
 */
using System.Collections.Generic;
using Core;
using Engine;
using Engine.Hosts;
using Engine.UI;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Windows;

public sealed class StartGameWindowTests : LobbyTest
{
    private const string Brawler = "LobbyBodyBrawler";
    private const string Ironhide = "LobbyBodyIronhide";
    /// <summary>
    /// The price in the hero's shipped data for the second character; it appears in the unlock text
    /// as 250 and is what a successful unlock takes from the starting gold.
    /// </summary>
    private const int IronhidePrice = 250;

    private static string StoredName => DataStorage.GetString(DataStorage.StorageKey.PlayerName);

    [Fact]
    public void WithoutAStoredNameADefaultOneIsShownAndStoredOnlyAtTheNextSave()
    {
        GiveHero();
        OpenLobby();

        string shown = Lobby.LabelName!.Text;
        Assert.Equal(shown, Lobby.InputName!.Value);
        Assert.Equal(shown, Lobby.InputName.DefaultText);
        // The default name must pass the filter unchanged, or the name stored at the save would
        // differ from the one shown.
        Assert.Equal(shown, CensorMng.Censore(shown));
        Assert.Equal(string.Empty, StoredName);

        // Hiding the window is the save; up to here the name existed only in the label and the
        // input.
        Ui.HideWindow();
        Assert.Equal(shown, StoredName);
    }

    [Fact]
    public void EveryDefaultNameCanComeOutAndNoneIsFiltered()
    {
        var drawn = new HashSet<string>();
        // Stops as soon as every name has come out. The cap ends the loop if one never does; with
        // even draws, a given name is missed in 2000 tries with odds below one in 10^24.
        for (int i = 0; i < 2000 && drawn.Count < StartGameWindow.DefaultNameCount; i++)
        {
            drawn.Add(StartGameWindow.GetRandomName());
        }

        // The number is written out on purpose of the check: the loop follows DefaultNameCount, so
        // a changed count or a duplicate name shows up only here.
        Assert.Equal(36, drawn.Count);
        Assert.All(drawn, name => Assert.Equal(name, CensorMng.Censore(name)));
        Assert.All(drawn, name => Assert.InRange(name.Length, 1, StartGameWindow.NameMaxLength));
    }

    /// <summary>
    /// The limit is 16 characters: "Sixteen letters!" just fits and "Seventeen letters" loses its
    /// last one. A filtered word becomes three stars whatever its length, so "fuckface" shrinks to
    /// "***face". Double spaces are kept and count towards the limit.
    /// </summary>
    [Theory]
    [InlineData("Kelda", "Kelda")]
    [InlineData("fuckface", "***face")]
    [InlineData("Sixteen letters!", "Sixteen letters!")]
    [InlineData("Seventeen letters", "Seventeen letter")]
    [InlineData("Borin  the  Bold xyz", "Borin  the  Bold")]
    public void ATypedNameIsCutToItsLimitAndFilteredBeforeItIsStored(string typed, string stored)
    {
        GiveHero();
        OpenLobby();

        Assert.True(UiDriver.Type(Lobby.InputName!, typed));
        Assert.Equal(StartGameWindow.NameMaxLength, Lobby.InputName!.CharacterLimit);
        Ui.HideWindow();

        Assert.Equal(stored, StoredName);
    }

    [Theory]
    [InlineData(16, 16)]
    [InlineData(17, 16)]
    [InlineData(40, 16)]
    public void AStoredNameLongerThanTheLimitIsShownCut(int length, int shown)
    {
        // Written straight to storage, past the input's own limit, and before the lobby opens,
        // because that is when the stored name is read.
        DataStorage.SetString(DataStorage.StorageKey.PlayerName, new string('n', length));
        GiveHero();
        OpenLobby();

        Assert.Equal(shown, Lobby.LabelName!.Text.Length);
    }

    /// <summary>
    /// Lengths count UTF-16 units, and the emoji takes two of them, so a cut at 16 can fall between
    /// its halves.
    /// </summary>
    [Fact]
    public void ACutNeverLeavesHalfOfACharacter()
    {
        // 15 letters and the emoji make 17 units. Cutting to 16 would keep the first half of the
        // pair, so the result drops back to 15.
        string name = new string('a', 15) + "\U0001F600";

        Assert.Equal(new string('a', 15), StartGameWindow.LimitName(name));
        // Already 16 units long and so within the limit, but it ends in a lone first half, which
        // has to go as well. The next case has a whole pair at its end and stays as it is.
        Assert.Equal(new string('a', 15), StartGameWindow.LimitName(name[..16]));
        Assert.Equal("ab\U0001F600", StartGameWindow.LimitName("ab\U0001F600"));
    }

    [Fact]
    public void TheOwnedCharacterStandsWithItsWeaponAndTheFightAndBlacksmithShow()
    {
        GiveHero();
        OpenLobby();

        Assert.Equal(Brawler + " fight blacksmith - -", Shown());
        GameObject avatar = Lobby.Avatar!;
        Assert.Same(LobbyCharacterAvatarContainer.Instance!.Transform, avatar.Transform.Parent);
        AnimatorStateInfo state = avatar.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0);
        // The avatar may greet with either of the two animations, so both are accepted.
        Assert.True(state.IsName(DwarfUIObject.Hello1) || state.IsName(DwarfUIObject.Hello2));
        WeaponVisual weapon = Assert.Single(avatar.GetComponentsInChildren<WeaponVisual>());
        Assert.Same(avatar.GetComponent<CharacterVisualAvatar>()!.GetWeaponRoot(), weapon.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(0.6f), weapon.Transform.LocalScale);
        // A kinematic body follows its parent; otherwise physics would pull the weapon out of the
        // hand.
        Assert.True(weapon.GetRootRigid()!.IsKinematic);
    }

    [Fact]
    public void TheArrowsLeafThroughTheCharactersBothWaysAroundAndEachShowsWhatSuitsIt()
    {
        // Characters 1 and 3 are owned, 2 and 4 locked, so every step changes the buttons as well
        // as the avatar.
        GiveHero(owned: [1, 3]);
        OpenLobby();
        var seen = new List<string> { Shown() };

        // There are four characters, so four steps to the right end on the first again. The step
        // to the left after them wraps the other way, to the fourth.
        for (int i = 0; i < 4; i++)
        {
            Click(Lobby.BtnSwipeRight);
            seen.Add(Shown());
        }
        Click(Lobby.BtnSwipeLeft);
        seen.Add(Shown());

        Assert.Equal(
            [Brawler + " fight blacksmith - -", Ironhide + " - - unlock 250", "LobbyBodyQuickstep fight blacksmith - -",
             "LobbyBodyEmberbeard - - unlock 1500", Brawler + " fight blacksmith - -", "LobbyBodyEmberbeard - - unlock 1500"],
            seen);
        // The stored index counts from zero, so the fourth character is 3.
        Assert.Equal(3, DataStorage.GetInteger(DataStorage.StorageKey.PlayerData_characterIndex));
        // A locked character carries no weapon yet; the one shown before is gone at the end of the frame.
        Assert.Empty(Lobby.Avatar!.GetComponentsInChildren<WeaponVisual>());
        Frames(1);
        Assert.Single(LobbyCharacterAvatarContainer.Instance!.Transform.Children);
    }

    /// <summary>
    /// The window stays open here, so the name in storage can only come from the arrow itself.
    /// </summary>
    [Fact]
    public void AnArrowStoresTheNameBeforeItTurns()
    {
        GiveHero();
        OpenLobby();
        UiDriver.Type(Lobby.InputName!, "Ormund");

        Click(Lobby.BtnSwipeRight);

        Assert.Equal("Ormund", StoredName);
    }

    /// <summary>
    /// The boundary is inclusive: 250 gold sends the request, 249 does not.
    /// </summary>
    [Theory]
    [InlineData(IronhidePrice, true)]
    [InlineData(IronhidePrice - 1, false)]
    public void AnUnlockIsAskedForOnlyWithTheGoldForIt(int gold, bool asked)
    {
        GiveHero(gold);
        OpenLobby();
        Click(Lobby.BtnSwipeRight);
        // No reply comes, which keeps the loading window up and lets the test look at the request
        // while it is pending.
        Answer = request => null;

        Click(Lobby.BtnCharacterBuy);
        Frames(5);

        Assert.Equal(asked ? 1 : 0, Sent(RequestOperationCode.UnlockCharacter).Count);
        Assert.Equal(asked, LoadingShown);
        Assert.Equal(!asked, DisabledSoundPlayed);
        if (asked)
        {
            // The parameters hold boxed values, and a boxed short equals only another short, so
            // the cast also pins the type that is sent.
            Assert.Equal((short)2, Sent(RequestOperationCode.UnlockCharacter)[0].Parameters[UnlockCharacterNetworkCode.RequestParam.CharacterConfigId]);
            Assert.Empty(Notifications);
        }
        else
        {
            // Without the gold nothing goes to the server: the player gets the notification, the
            // disabled sound and the window about missing gold.
            Assert.Equal([LangStorage.Instance.Translate("[notification_needMoreGoldForPurchase]")], Notifications);
            Assert.True(Ui.GetWindow<NotEnouthGoldWindow>()!.IsShowing);
        }
    }

    [Fact]
    public void AnUnlockThatSucceedsSwapsTheButtonsBack()
    {
        GiveHero();
        OpenLobby();
        Click(Lobby.BtnSwipeRight);
        // The reply carries both the reduced gold and the new character list. The third number of
        // each character is its weapon, so the unlocked one carries weapon 1 and shows it at once.
        Answer = request => Reply(request, 0, HeroData(new Dictionary<int, object?>
        {
            [Player.Property.MoneyGold] = StartingGold - IronhidePrice,
            [Player.Property.CharactersData] = Blob([(1, 1, 1), (2, 2, 1)]),
        }));

        Click(Lobby.BtnCharacterBuy);
        // The wait returns false when its condition is not met in time, so it is asserted rather
        // than just called.
        Assert.True(FramesUntil(() => !LoadingShown));

        Assert.Equal(Ironhide + " fight blacksmith - -", Shown());
        Assert.Single(Lobby.Avatar!.GetComponentsInChildren<WeaponVisual>());
        Assert.Equal([LangStorage.Instance.Translate("[notification_characterUnlocked]")], Notifications);
        Assert.Equal((StartingGold - IronhidePrice).ToString(System.Globalization.CultureInfo.InvariantCulture), Bar.LblGoldCount!.Text);
        Assert.False(DisabledSoundPlayed);
    }

    [Fact]
    public void AnUnlockThatFailsSaysSoAndLeavesTheCharacterLocked()
    {
        GiveHero();
        OpenLobby();
        Click(Lobby.BtnSwipeRight);
        // A return code other than 0 is a refusal; without hero data in it, the character and its
        // price stay as they were.
        Answer = request => Reply(request, 1);

        Click(Lobby.BtnCharacterBuy);
        Assert.True(FramesUntil(() => !LoadingShown));

        Assert.Equal(Ironhide + " - - unlock 250", Shown());
        Assert.Equal([LangStorage.Instance.Translate("[notification_serverRequestFailed]")], Notifications);
        Assert.True(DisabledSoundPlayed);
    }

    [Fact]
    public void FightStoresTheNameAndAPreparedFightLeavesForTheBattleThroughTheLoadingScene()
    {
        ExpectNoSceneContext();
        // The loading scene's own transition is the scene flow's: here it is a bare scene.
        Scenes.Register(SceneContext.LoadingSceneName, static () => UiRoot.Create());
        // The reply names only a map id; the battle scene, Arena01 for map 1, is looked up in
        // these configs.
        MapConfigStorage.Instance.InitConfigs(Resources.LoadText(ConfigStorage.MapConfigPath)!);
        const short mapId = 1;
        GiveHero();
        OpenLobby();
        UiDriver.Type(Lobby.InputName!, "shithead");
        Answer = request => Reply(request, 0, new Dictionary<byte, object?> { [JoinFightNetworkCode.ResponseParam.MapId] = mapId });

        Click(Lobby.BtnFight);
        Assert.True(LoadingShown);
        Assert.True(FramesUntil(() => Scenes.ActiveSceneName == SceneContext.LoadingSceneName));

        OperationRequest join = Assert.Single(Sent(RequestOperationCode.JoinFight));
        // The name is filtered before both uses, so the server and the storage get the same
        // "***head".
        Assert.Equal("***head", join.Parameters[JoinFightNetworkCode.RequestParam.PlayerName]);
        Assert.Equal("***head", StoredName);
        Assert.Equal(SceneStateMachine.State.LoadingSceneToBattleScene, SceneStateMachine.Instance.CurrentState);
        Assert.Equal(GameScenes.Arena01, SceneStateMachine.Instance.CurrentBattleSceneConfig!.SceneName);
        Assert.Equal(["OnButtonFight"], AnalyticsEvents);
    }

    [Fact]
    public void AFightThatCannotBePreparedLeavesThePlayerInTheLobby()
    {
        ExpectLoggedError("PrepareFightTask: OnResponce Code Error 1");
        GiveHero();
        OpenLobby();
        Answer = request => Reply(request, 1);

        Click(Lobby.BtnFight);
        Assert.True(FramesUntil(() => !LoadingShown));

        Assert.True(Lobby.IsShowing);
        // The state has not moved on, so no scene change was begun for the failed fight.
        Assert.Equal(SceneStateMachine.State.LoadingSceneInitializing, SceneStateMachine.Instance.CurrentState);
        Assert.Equal([LangStorage.Instance.Translate("[notification_prepareFightTask_parseError]")], Notifications);
    }

    [Fact]
    public void WithoutCharactersOrWithoutTheOwnedCharactersWeaponThereIsNoAvatarAndNothingToPress()
    {
        // Opened without GiveHero, so the character list is empty; this is the first of the two
        // ways to end up without an avatar.
        OpenLobby();
        Assert.Equal("none - - - -", Shown());
        Assert.Contains(Logged(LogType.Warning), w => w == "StartGameWindow: the hero has no characters to show");

        // The second way: the hero has a character, but it carries weapon 40 while only weapon 1
        // is owned. The data is replaced under the open lobby, so ConfigureWindow has to be called
        // to build it again.
        ExpectLoggedError("carries weapon 40, which the hero does not own");
        PlayerStorage.Instance!.ParseHeroData(HeroData(new Dictionary<int, object?>
        {
            [Player.Property.CharactersData] = Blob([(1, 1, 40)]),
            [Player.Property.WeaponData] = Blob([(1, 1, 1)]),
        }));
        Lobby.ConfigureWindow();
        Assert.Equal("none - - - -", Shown());
    }

    /// <summary>
    /// Only a browser outside the editor and without a linked account leads to the link window;
    /// changing any one of the three opens the shop.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, null)]
    [InlineData(true, false, false, "SocialConnectWindow")]
    [InlineData(true, true, false, null)]
    [InlineData(true, false, true, null)]
    public void TheShopLeadsABrowserPlayerWithoutALinkedAccountToLinkOne(bool browser, bool editor, bool linked, string? window)
    {
        GiveHero();
        OpenLobby();
        // Switched after the lobby is open, which works because the shop button looks at the
        // platform when it is pressed.
        NativeManager.PLATFORM_WEBGL = browser;
        NativeManager.PLATFORM_EDITOR = editor;
        if (linked)
        {
            // A linked account takes both steps: an SDK that is logged in, and its id reported to
            // the SocialManager.
            SocialSdk.Current = new SimulatedSocialSdk { IsInitialized = true, IsLoggedIn = true };
            SocialManager.Instance!.OnSocialIdGettedFacebook("1001");
        }

        Click(Lobby.BtnShop);
        Frames(30);

        // Either window is stacked over the lobby, which its close shows again.
        Assert.False(Lobby.IsShowing);
        Assert.Equal(2, Ui.StackCount);
        if (window == null)
        {
            Assert.True(Ui.GetWindow<ResourcesShopWindow>()!.IsShowing);
        }
        else
        {
            Assert.IsType<SocialConnectWindow>(Ui.TopWindow);
            Assert.Equal("Link an account to shop", Ui.GetWindow<SocialConnectWindow>()!.LavelTitle!.Text);
            Assert.False(Ui.IsWindowsSpawned<ResourcesShopWindow>());
        }
        Assert.Equal(["StartGameWindow_OnButtonShop"], AnalyticsEvents);
    }

    [Fact]
    public void EveryOtherDoorSendsItsEventAndOpensItsScreenOverTheLobby()
    {
        GiveHero();
        OpenLobby();
        // The rating screen closes itself when its table cannot be read, so it is given a valid
        // one; the other operations are echoed.
        Answer = static request => request.OperationCode == RequestOperationCode.GetRatingTableInfo
            ? Reply(request, 0, Session.Operations.RatingOperationTests.Table(3, avatar: Karnholt.Fixtures.LoopbackHttpServer.RefusedUrl()))
            : Echo(request);

        foreach ((Button? door, System.Type screen) in new (Button?, System.Type)[]
        {
            (Lobby.BtnAchievment, typeof(TopRatingWindow)), (Lobby.BtnSettings, typeof(SettingsWindow)), (Lobby.BtnQuests, typeof(QuestWindow)),
        })
        {
            Click(door);
            Frames(30);
            Assert.IsType(screen, Ui.TopWindow);
            Assert.False(Lobby.IsShowing);
            // Closing the screen brings the lobby back, which the next door needs before it can be
            // pressed.
            Ui.HideWindow();
            Frames(30);
            Assert.True(Lobby.IsShowing);
        }
        // Kept out of the loop because it does not stack over the lobby, so there would be no
        // return from it by HideWindow.
        Click(Lobby.BtnBlacksmith);
        Frames(30);

        Assert.Equal(
            ["StartGameWindow_OnButtonAchievment", "StartGameWindow_OnButtonSettings", "StartGameWindow_OnButtonQuests", "StartGameWindow_OnButtonBlacksmith"],
            AnalyticsEvents);
        // The blacksmith takes the lobby's place: the lobby leaves the stack, the blacksmith is no screen on it.
        Assert.False(Lobby.IsShowing);
        Assert.True(Ui.GetWindow<BlacksmithWindow>()!.IsShowing);
        Assert.Equal(0, Ui.StackCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheQuestBadgeCountsTheUnfinishedQuestsAndHidesWithoutThem(int unfinished)
    {
        (short, short, short)[] quests = [(1, 1, 1), (2, 120, 400), (3, 0, 5)];
        // The first quest is finished, with 1 of 1, while 120 of 400 and 0 of 5 are not. The zero
        // case keeps that finished quest alone, so the badge hides although the list is not empty.
        GiveHero(quests: unfinished == 0 ? quests[..1] : quests);
        OpenLobby();

        Assert.Equal(unfinished > 0, Lobby.DivQuests!.ActiveSelf);
        if (unfinished > 0)
        {
            Assert.Equal("2", Lobby.LabelQuestCount!.Text);
        }
    }

    [Fact]
    public void EveryShowIsCountedAndShowsTheBrowsersFullScreenSwitchOnlyThere()
    {
        GiveHero();
        OpenLobby();
        Assert.False(Ui.IsWindowsSpawned<FullScreenWidget>());

        // Changed between two shows, so the switch must be decided at each show and not once when
        // the window is created.
        NativeManager.PLATFORM_WEBGL = true;
        Ui.HideWindow();
        Ui.ShowWindow<StartGameWindow>(null);

        // The show by OpenLobby is the first and the one above the second.
        Assert.Equal(2, DataStorage.GetInteger(DataStorage.StorageKey.WindowStartGame_showCounter));
        Assert.True(Ui.GetWindow<FullScreenWidget>()!.IsShowing);
    }
}
