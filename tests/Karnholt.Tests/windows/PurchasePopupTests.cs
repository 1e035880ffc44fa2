/*
 * Drives two popups over an open lobby: the question asked when gold is short, and the result
 * shown after a purchase. The question reports through the callback passed in its arguments, which
 * the tests collect in a list. The result is opened with ShowFor and a server event built by
 * Received, and ShownResult turns its visible parts into one string to compare. Both windows are
 * reused between shows, so several tests show one twice or more to catch leftovers.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Karnholt.Tests.Windows;

/// <summary>The not-enough-gold question and the purchase result popup, over the lobby.</summary>
public sealed class PurchasePopupTests : LobbyTest
{
    /// <summary>
    /// Collects the answers in the order they were given. The test framework creates a new instance
    /// for each test, so the list starts empty.
    /// </summary>
    private readonly List<bool> _answers = new();

    private static NotEnouthGoldWindow Question => Ui.GetWindow<NotEnouthGoldWindow>()!;

    private static ShopResultWindow Result => Ui.GetWindow<ShopResultWindow>()!;

    /// <summary>
    /// Resources left out stay null, which is a different case from an empty dictionary; the result
    /// test sends both.
    /// </summary>
    private static InnapServerEvent Received(InnapManager.InnapType type, int gold = 0, SortedDictionary<PriceResourcesType, int>? resources = null) =>
        new(InnapServerEvent.Type.ServerInnapCompleted, new InnapServerResultModel { Type = type, GoldCount = gold, Resources = resources });

    /// <summary>"gold x500", or the rows as "res-1:5", each in its own place; "-" for a hidden part.</summary>
    private static string ShownResult()
    {
        string gold = Result.DivGold!.ActiveSelf ? "gold " + Result.LabelGold!.Text : "-";
        string grid = Result.GridResources!.GameObject.ActiveSelf
            ? "grid [" + string.Join(" ", Result.Items.Select(static i => i.Icon!.SpriteName + ":" + i.Count!.Text)) + "]"
            : "-";
        return gold + " " + grid;
    }

    /// <summary>
    /// Closing the question counts as a refusal, the same as pressing no; the shop button alone
    /// answers true.
    /// </summary>
    [Theory]
    [InlineData("close", false)]
    [InlineData("no", false)]
    [InlineData("shop", true)]
    public void TheQuestionTellsItsCallerTheAnswerAndHides(string button, bool shop)
    {
        GiveHero();
        OpenLobby();
        Ui.ShowPopup<NotEnouthGoldWindow>(new NotEnouthGoldWindowArgs(_answers.Add));
        Frames(30);

        Click(button switch { "close" => Question.BtnClose, "no" => Question.BtnNo, _ => Question.BtnShop });
        Frames(30);

        Assert.Equal([shop], _answers);
        Assert.False(Question.IsShowing);
    }

    [Fact]
    public void WithoutACallbackTheQuestionOnlyHidesAndAnEarlierCallbackIsNotHeardAgain()
    {
        GiveHero();
        OpenLobby();
        Ui.ShowPopup<NotEnouthGoldWindow>(new NotEnouthGoldWindowArgs(_answers.Add));
        Frames(30);
        Click(Question.BtnNo);
        Frames(30);

        // The same window is shown again without a callback. If it still held the earlier one,
        // pressing the shop button would add true and the list would read [false, true].
        Ui.ShowPopup<NotEnouthGoldWindow>(new NotEnouthGoldWindowArgs(null));
        Frames(30);
        Click(Question.BtnShop);
        Frames(30);

        Assert.Equal([false], _answers);
        Assert.False(Question.IsShowing);
    }

    [Fact]
    public void EachShowOfTheResultShowsItsOwnPurchaseOnly()
    {
        GiveHero();
        OpenLobby();

        var shows = new List<string>();
        var all = new SortedDictionary<PriceResourcesType, int> { [PriceResourcesType.Res1] = 1, [PriceResourcesType.Res3] = 2, [PriceResourcesType.Res4] = 3, [PriceResourcesType.Res6] = 4 };
        // The order matters: four rows, then two, then gold, so rows or gold left over from an
        // earlier show would appear in a later string. The last three cover empty resources, null
        // resources and no result model at all, which must show neither part.
        foreach (InnapServerEvent e in new[]
        {
            Received(InnapManager.InnapType.Resources, resources: all),
            Received(InnapManager.InnapType.Resources, resources: new() { [PriceResourcesType.Res2] = 5, [PriceResourcesType.Res7] = 2 }),
            Received(InnapManager.InnapType.Gold, gold: 500),
            Received(InnapManager.InnapType.Resources, resources: new()),
            Received(InnapManager.InnapType.Resources),
            new(InnapServerEvent.Type.ServerInnapCompleted, null),
        })
        {
            ShopResultWindow.ShowFor(e);
            Frames(3);
            shows.Add(ShownResult());
        }

        // Sprite names count from zero, so Res1 appears as res-0 and Res7 as res-6. Empty and null
        // resources both give a visible grid without rows.
        Assert.Equal(
            ["- grid [res-0:1 res-2:2 res-3:3 res-5:4]", "- grid [res-1:5 res-6:2]", "gold x500 -", "- grid []", "- grid []", "- -"],
            shows);
        // The rows come back to their pool: the four of the first show served every later one.
        Assert.Equal(0, Result.GridResources!.Transform.ChildCount);
        Assert.Equal(4, ObjectPools.CountSpare(Result.ItemPrefab!));
    }

    [Fact]
    public void TheRowsAreLaidOutCentredInOrderAndOkCloses()
    {
        GiveHero();
        OpenLobby();

        ShopResultWindow.ShowFor(Received(InnapManager.InnapType.Resources, resources: new() { [PriceResourcesType.Res2] = 5, [PriceResourcesType.Res7] = 2 }));
        Frames(3);

        // Two rows stand 70 apart and are centred on the grid, which puts them at -70/2 and +70/2.
        Assert.Equal([-35f, 35f], Result.Items.Select(static i => i.Transform.LocalPosition.X));
        Click(Result.BtnOk);
        Frames(30);
        Assert.False(Result.IsShowing);
    }
}
