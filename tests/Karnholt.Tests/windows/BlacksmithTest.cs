using System.Collections.Generic;
using System.Linq;
using Engine.UI;

namespace Karnholt.Tests.Windows;

/// <summary>
/// The blacksmith reached as a player reaches it, through the lobby's door, on the shipped weapon table: weapons 1 to
/// 6 for sale, 7 not; the character carries weapon 1. Rows and icons read back as short texts.
/// </summary>
public abstract class BlacksmithTest : LobbyTest
{
    protected static BlacksmithWindow Blacksmith => Ui.GetWindow<BlacksmithWindow>()!;

    protected static BlacksmithConfirmWindow Confirm => Ui.GetWindow<BlacksmithConfirmWindow>()!;

    protected static BlacksmithWindowItem Row(short inventoryIndex) => Blacksmith.Items.Single(i => i.InventoryIndex == inventoryIndex);

    /// <summary>
    /// "Iron Axe +(2) hover res-2:16! res-4:6! res-5:3! Upgrade worn": the shown title and which one shows, the price
    /// icons ("!" when the hero lacks it) or "max", the buy button's text, and take, worn or "-"; "hidden" for a row not shown.
    /// </summary>
    protected static string Describe(BlacksmithWindowItem row)
    {
        if (!row.GameObject.ActiveSelf)
        {
            return "hidden";
        }
        bool hover = row.LabelTitleHover!.GameObject.ActiveSelf;
        Label title = hover ? row.LabelTitleHover : row.LabelTitleNormal!;
        string price = row.DivMaximumLevel!.ActiveSelf ? "max" : string.Join(" ", row.Resources.Where(static r => r.GameObject.ActiveSelf).Select(Icon));
        string buy = row.BtnBuy!.GameObject.ActiveSelf ? row.LabelBtnBuy!.Text : "-";
        string wear = row.BtnWear!.GameObject.ActiveSelf ? "take" : row.DivWeared!.ActiveSelf ? "worn" : "-";
        return string.Join(" ", title.Text, hover ? "hover" : "normal", price, buy, wear);
    }

    /// <summary>"res-0:4", "!" added in the missing state; the shown amount is the state's own label.</summary>
    protected static string Icon(BlacksmithWindowResourcesItem item)
    {
        bool missing = item.MissingBg!.ActiveSelf;
        Assert(missing == item.MissingCount!.GameObject.ActiveSelf && missing != item.NormalBg!.ActiveSelf && missing != item.Count!.GameObject.ActiveSelf);
        return item.Icon!.SpriteName + ":" + (missing ? item.MissingCount.Text + "!" : item.Count!.Text);
    }

    /// <summary>Through the lobby's door; the hero as <see cref="LobbyTest.GiveHero"/> takes it.</summary>
    protected void OpenBlacksmith(int gold = StartingGold, (short, short, short)[]? weapons = null, int[]? resources = null)
    {
        GiveHero(gold, weapons: weapons, resources: resources);
        OpenLobby();
        Click(Lobby.BtnBlacksmith);
        Frames(30);
    }

    /// <summary>The hero data of an answer: Resource1 to Resource7, and the records given.</summary>
    protected static Dictionary<byte, object?> Stock(int[]? resources = null, int? gold = null, (short, short, short)[]? weapons = null, (short, short, short)[]? characters = null)
    {
        var properties = new Dictionary<int, object?>();
        for (int i = 0; resources != null && i < resources.Length; i++)
        {
            properties[Player.Property.Resource1 << i] = resources[i];
        }
        if (gold != null)
        {
            properties[Player.Property.MoneyGold] = gold.Value;
        }
        if (weapons != null)
        {
            properties[Player.Property.WeaponData] = Blob(weapons);
        }
        if (characters != null)
        {
            properties[Player.Property.CharactersData] = Blob(characters);
        }
        return HeroData(properties);
    }

    private static void Assert(bool consistent) => Xunit.Assert.True(consistent, "an icon shows both or neither of its states");
}
