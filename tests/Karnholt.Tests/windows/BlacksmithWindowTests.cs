/*
 * Tests the blacksmith window on a hero whose weapons and stock each test sets: row texts,
 * selection, the weapon on its stand, the resource strip, scaling on narrow screens, and the take
 * and buy buttons. OpenBlacksmith gives the hero before the window opens, and Describe and Strip
 * turn what shows into text to compare. New hero data reaches the strip at once but the rows only
 * at the next selection, so tests that change data have to tell the two apart.
 */
using System.Linq;
using System.Numerics;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Windows;

public sealed class BlacksmithWindowTests : BlacksmithTest
{
    /// <summary>Resource1 to Resource7 of the heroes below.</summary>
    private static readonly int[] Stock7 = [14, 6, 9, 4, 2, 0, 1];

    /// <summary>
    /// The title shows the level less one, so level 3 reads "+(2)", and the price is that of the
    /// level after it. War Hammer needs 16 of res-0 and the stock has 14, hence "!"; its 8 of res-2
    /// are covered by 9. Weapon 7 shows only for a hero who owns it, and "max" stands where no
    /// further level can be bought.
    /// </summary>
    public static TheoryData<string, short, string> Rows => new()
    {
        // The character carries weapon 1, which the blacksmith selects first: it is the first row.
        { "crafted", 1, "Iron Axe +(2) hover res-2:16! res-4:6! res-5:3! Upgrade worn" },
        { "crafted", 2, "War Hammer normal res-0:16! res-2:8 res-3:2 Upgrade take" },
        { "crafted", 3, "Long Sword normal res-0:4 res-1:2 Craft -" },
        { "crafted", 5, "Battle Pick +(2) normal max - take" },
        { "crafted", 7, "Rune Maul normal res-0:24! res-2:12! res-3:3 Upgrade take" },
        { "plain", 1, "Iron Axe hover res-0:8 res-2:4 res-3:1 Upgrade worn" },
        { "plain", 7, "hidden" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachRowShowsItsLevelItsNextPriceAgainstTheStockAndWhatCanBeDone(string hero, short index, string expected)
    {
        OpenBlacksmith(weapons: hero == "crafted" ? [(1, 1, 3), (2, 2, 1), (5, 5, 3), (7, 7, 1)] : [(1, 1, 1)], resources: Stock7);

        Assert.Equal(expected, Describe(Row(index)));
        // Hidden rows count too: a weapon not for sale keeps its row, switched off.
        Assert.Equal(7, Blacksmith.Items.Count);
    }

    [Fact]
    public void APriceOfMoreResourcesThanIconsShowsTheFirstOnes()
    {
        // The price names seven resources and a row shows four, so res-4 to res-6 are left out.
        // The stock of 0 for the second and fourth gives those icons their "!".
        WeaponConfigStorage.Instance.InitBaseConfigs("""
            {"ConfigVersion":1,"Configs":{"1":{"ConfigId":1,"PrefabId":1,"Available":true,"Buyable":true,"WeaponNameKey":"[weapon_1_name]","LevelUpgradeConfigs":[
              {"ToLevel":1,"Price":{"Resource1":1,"Resource2":2,"Resource3":3,"Resource4":4,"Resource5":5,"Resource6":6,"Resource7":7}}]}}}
            """);
        OpenBlacksmith(weapons: [], resources: [9, 0, 9, 0, 9, 9, 9]);

        Assert.Equal("Iron Axe hover res-0:1 res-1:2! res-2:3 res-3:4! Craft worn", Describe(Row(1)));
    }

    [Fact]
    public void EveryShowSelectsTheFirstRowAndStandsItsWeaponWithItsFigures()
    {
        OpenBlacksmith(weapons: [(1, 1, 3), (2, 2, 1)], resources: Stock7);

        // Kept so that the test can see this model destroyed once another weapon takes the stand.
        GameObject axe = Blacksmith.TranslatorWeapon!;
        Assert.Equal("WeaponIronAxe", axe.Name);
        Assert.Same(Blacksmith.TranslatorContainer, axe.Transform.Parent);
        Assert.Equal(Vector3.One, axe.Transform.LocalScale);
        // On the stand the weapon's middle is the stand's: its root sits at the container.
        Assert.True(Vector3.Distance(Blacksmith.TranslatorContainer!.Position, axe.GetComponent<WeaponVisual>()!.GetRootRigid()!.Transform.Position) < 1e-3f);
        // A kinematic body isn't moved by gravity or forces, so the weapon stays where the stand
        // puts it.
        Assert.True(axe.GetComponent<WeaponVisual>()!.GetRootRigid()!.IsKinematic);
        Assert.True(Blacksmith.TranslatorCamera!.ActiveSelf);
        Player.WeaponData weapon = Hero.Instance.GetWeapon(1)!;
        Assert.Equal((weapon.CurrentDamage.ToString(System.Globalization.CultureInfo.InvariantCulture), weapon.CurrentSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (Blacksmith.LabelDamage!.Text, Blacksmith.LabelSpeed!.Text));
        // The default given is false, so only a stored true passes.
        Assert.True(DataStorage.GetBool(DataStorage.StorageKey.TutorialBlacksmith, false));

        Click(Row(2).BtnMain);
        Frames(1);

        Assert.Equal(2, Blacksmith.SelectedItemIndex);
        Assert.Equal("WeaponWarHammer", Blacksmith.TranslatorWeapon!.Name);
        Assert.True(axe.IsDestroyed);
        Assert.StartsWith("War Hammer hover", Describe(Row(2)), System.StringComparison.Ordinal);
        Assert.StartsWith("Iron Axe +(2) normal", Describe(Row(1)), System.StringComparison.Ordinal);

        Click(Blacksmith.BtnClose);
        Assert.False(Blacksmith.TranslatorCamera.ActiveSelf);
        Frames(30);
        Click(Lobby.BtnBlacksmith);
        Frames(30);
        // Row 2 was selected at closing, so 1 here shows that opening starts the selection afresh.
        Assert.Equal(1, Blacksmith.SelectedItemIndex);
    }

    [Fact]
    public void CloseBringsTheLobbyBackAsTheBottomOfTheStack()
    {
        OpenBlacksmith();

        Click(Blacksmith.BtnClose);
        Frames(30);

        Assert.False(Blacksmith.IsShowing);
        Assert.True(Lobby.IsShowing);
        Assert.Equal(1, Ui.StackCount);
    }

    /// <summary>
    /// Full size needs a ratio of 1.75, which is 1400 by 800. Narrower screens scale by their ratio
    /// over 1.75, and the clip grows by the inverse: 1024 / 768 = 1.3333, over 1.75 gives 0.7619,
    /// and 1 / 0.7619 = 1.3125. Wider screens stay at 1.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0.7619f, 1.3125f)]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1400, 800, 1f, 1f)]
    [InlineData(1399, 800, 0.99929f, 1.000715f)]
    public void NarrowScreensShrinkTheScreenAndStretchTheListsClipOnceWhateverTheShows(int width, int height, float scale, float grow)
    {
        Screen.SetResolution(width, height);
        GiveHero();
        OpenLobby();
        // The lobby's doors lie beyond a narrow screen's edge: the blacksmith opens as its door opens it.
        Ui.HideWindow();
        Ui.ShowScreen<BlacksmithWindow>(null);
        Frames(30);
        Vector4 clip = new(0f, 0f, 680f, 534f);

        // The second round shows that the stretch doesn't add up: from 534 the height becomes 534
        // * 1.3125 = 700.9, while stretching that again would give 919.9. The centre moves by half
        // the growth, 83.4.
        for (int show = 0; show < 2; show++)
        {
            Assert.Equal(scale, Blacksmith.ObjectToScale[0].LocalScale.X, 3);
            Vector4 region = Blacksmith.PanelToScale!.BaseClipRegion;
            Assert.Equal(clip.W * grow, region.W, 1);
            Assert.Equal(clip.Y + (((grow * clip.W) - clip.W) * 0.5f), region.Y, 1);
            Assert.Equal(clip.Z, region.Z);
            Click(Blacksmith.BtnClose);
            Frames(30);
            // Closing brings the lobby back, so it is hidden again for the second show to start
            // like the first.
            Ui.HideWindow();
            Ui.ShowScreen<BlacksmithWindow>(null);
            Frames(30);
        }
    }

    [Fact]
    public void TheStripFollowsTheHeroAndTheRowsWaitForASelection()
    {
        OpenBlacksmith(gold: 120, weapons: [(1, 1, 1)], resources: Stock7);
        Assert.Equal("res-0:14 res-1:6 res-2:9 res-3:4 res-4:2 res-5:0 res-6:1", Strip());
        Assert.Equal("120", Blacksmith.HeroCoinsCount!.Text);
        string row = Describe(Row(1));
        string damage = Blacksmith.LabelDamage!.Text;

        // No frame runs before the checks, so the strip and the coins have to follow within this
        // call, while the row and the damage keep their old texts.
        PlayerStorage.Instance!.ParseHeroData(Stock([3, 6, 9, 4, 2, 5, 1], gold: 75, weapons: [(1, 1, 2)]));

        Assert.Equal("res-0:3 res-1:6 res-2:9 res-3:4 res-4:2 res-5:5 res-6:1", Strip());
        Assert.Equal("75", Blacksmith.HeroCoinsCount!.Text);
        Assert.Equal(row, Describe(Row(1)));
        Assert.Equal(damage, Blacksmith.LabelDamage!.Text);

        Click(Row(1).BtnMain);
        Frames(2);
        // The row now takes up level 2 and the new stock: 6 of res-1 fall short of 12, while 4 of
        // res-3 and 2 of res-4 match the price exactly and count as enough.
        Assert.Equal("Iron Axe +(1) hover res-1:12! res-3:4 res-4:2 Upgrade worn", Describe(Row(1)));
        Assert.Equal(Hero.Instance.GetWeapon(1)!.CurrentDamage.ToString(System.Globalization.CultureInfo.InvariantCulture), Blacksmith.LabelDamage!.Text);
    }

    [Fact]
    public void ALoginRebuildsTheRowsWithoutLeavingTheOldOnes()
    {
        OpenBlacksmith();
        Transform grid = Blacksmith.Grid!.Transform;
        Assert.Equal(7, grid.ChildCount);

        // Two logins in a row would leave 21 children if old rows stayed. No frame runs before the
        // count, so they have to leave the grid at once.
        new AuthEvent(AuthManager.AuthState.Valid).Launch();
        new AuthEvent(AuthManager.AuthState.Valid).Launch();

        Assert.Equal(7, grid.ChildCount);
        Assert.Equal(7, Blacksmith.Items.Count);
        Assert.Equal("hidden", Describe(Row(7)));
        Assert.StartsWith("Iron Axe hover", Describe(Row(1)), System.StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TakeGivesTheWeaponToTheSelectedCharacterAndEitherWayRefreshesAndSelectsIt(bool answered)
    {
        OpenBlacksmith(weapons: [(1, 1, 1), (2, 2, 1)]);
        // The accepted answer hands character 1 weapon 2. The refused one changes nothing on the
        // hero, yet row 2 still ends up selected, and no notification appears.
        Answer = request => answered
            ? Reply(request, 0, Stock(characters: [(1, 1, 2)]))
            : Reply(request, 1);

        Click(Row(2).BtnWear);
        Assert.True(LoadingShown);
        Assert.True(FramesUntil(() => !LoadingShown));

        OperationRequestAssert(Assert.Single(Sent(RequestOperationCode.TakeWeapon)));
        Assert.Equal(answered ? "War Hammer hover res-0:16! res-2:8! res-3:2! Upgrade worn" : "War Hammer hover res-0:16! res-2:8! res-3:2! Upgrade take", Describe(Row(2)));
        Assert.EndsWith(answered ? "take" : "worn", Describe(Row(1)), System.StringComparison.Ordinal);
        Assert.Empty(Notifications);
    }

    [Fact]
    public void BuyOpensTheConfirmDialogForItsWeaponOverTheBlacksmith()
    {
        OpenBlacksmith(weapons: [(1, 1, 1)]);

        Click(Row(3).BtnBuy);
        Frames(30);

        Assert.True(Confirm.IsShowing);
        Assert.True(Blacksmith.IsShowing);
        Assert.Same(Hero.Instance.GetWeapon(3), Confirm.Model);
        // The first entry comes from the click on the lobby's door in OpenBlacksmith.
        Assert.Equal(["StartGameWindow_OnButtonBlacksmith", "BlackSmithWindow_OnButtonBuy"], AnalyticsEvents);
    }

    [Fact]
    public void ARowWithoutAWeaponSaysSoAndStaysHidden()
    {
        OpenBlacksmith();
        ExpectLoggedError("Blacksmith weaponData is null");
        BlacksmithWindowItem row = Row(3);

        // The row loses its weapon, and the update of all items after it must pass over the null
        // without showing the row again.
        row.Setup(3, null, Blacksmith);
        Blacksmith.UpdateAllItem();

        Assert.Equal("hidden", Describe(row));
    }

    private static void OperationRequestAssert(Realtime.OperationRequest request)
    {
        Assert.Equal((short)2, request.Parameters[TakeWeaponNetworkCode.RequestParam.WeaponInventoryIndex]);
        Assert.Equal((short)1, request.Parameters[TakeWeaponNetworkCode.RequestParam.CharacterInventoryIndex]);
    }

    /// <summary>
    /// Reads the grid's children in their order, so a wrong order or a leftover icon changes the
    /// text.
    /// </summary>
    private static string Strip() => string.Join(" ", Blacksmith.HeroResourcesGrid!.Transform.Children.Select(static t => Icon(t.GameObject.GetComponent<BlacksmithWindowResourcesItem>()!)));
}
