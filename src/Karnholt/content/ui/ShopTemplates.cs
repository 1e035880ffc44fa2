/*
 * Builds the shop screen and the two popups that go with spending gold, and hands the changing
 * parts to their windows. Register has to run before any of the three is opened, and the result
 * popup also needs the resource template owned by BlacksmithTemplates. Counts and help texts are
 * left empty here, for the window classes to fill in.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The templates around buying with gold: the resource shop (six chests on cards, three to a line, under the
/// player bar, which shows the gold), the not-enough-gold question and the purchase result popup.
/// </summary>
internal static class ShopTemplates
{
    /// <summary>
    /// The shop shares the main screen's depth and so stays under the player bar. Both popups lie
    /// far above the lobby's dialogs, with the question over the result should they meet.
    /// </summary>
    public const int ShopDepth = 20;
    public const int ResultDepth = 160;
    public const int NotEnoughGoldDepth = 165;

    private const int CardWidth = 360;
    private const int CardHeight = 218;

    private static readonly Size QuestionFrame = new(620, 360);
    private static readonly Size ResultFrame = new(660, 380);

    public static void Register()
    {
        UiBuild.RegisterTemplate<ResourcesShopWindow>(BuildShop);
        UiBuild.RegisterTemplate<NotEnouthGoldWindow>(BuildNotEnoughGold);
        UiBuild.RegisterTemplate<ShopResultWindow>(BuildShopResult);
    }

    /// <summary>
    /// The fixed heights fit closely: the upper help line ends at 189 and the cards begin at 173;
    /// the cards end at -279 and the lower line begins at -293. A taller card needs new places for
    /// both lines.
    /// </summary>
    private static GameObject BuildShop(string name)
    {
        ResourcesShopWindow window = UiBuild.Window<ResourcesShopWindow>(name, ShopDepth, fog: false);
        Transform content = DialogKit.Screen(window, "[ResourcesShopWindow_title]", out Button close);
        window.BtnClose = close;
        window.HelpTop = UiBuild.Outlined(UiBuild.Label(content, "HelpTop", new Size(900, 34), new Vector2(0f, 206f), DialogKit.Parchment, string.Empty, depth: 3));
        window.HelpBot = UiBuild.Outlined(UiBuild.Label(content, "HelpBot", new Size(900, 34), new Vector2(0f, -310f), DialogKit.Gold, string.Empty, depth: 3));
        // The lower line starts hidden, so the window must switch it on as well as give it a text.
        window.HelpBot.GameObject.SetActive(false);
        var rows = new ResourcesShopWindowItem[6];
        for (int i = 0; i < rows.Length; i++)
        {
            var at = new Vector2(((i % 3) - 1) * (CardWidth + 28f), i < 3 ? 64f : -170f);
            rows[i] = Card(content, i, at);
        }
        // An entry's index here is also its chest size, so packs have to be filled in from the
        // smallest to the biggest for the pictures to agree with the counts.
        window.Data = rows;
        return window.GameObject;
    }

    /// <summary>One chest: bigger chests for bigger packs, the count on the chest, the price over the buy button.</summary>
    private static ResourcesShopWindowItem Card(Transform parent, int index, Vector2 at)
    {
        var card = new GameObject("Item" + index, parent);
        card.Transform.LocalPosition = new Vector3(at, 0f);
        ResourcesShopWindowItem row = card.AddComponent<ResourcesShopWindowItem>();
        UiBuild.Sprite(card.Transform, "Background", "mbg-vk", new Size(CardWidth, CardHeight), Vector2.Zero, depth: 2);
        // The chest grows by 8 a card, from 84 for index 0 to 124 for index 5. It grows around a
        // fixed centre, so more cards or a bigger step would push it towards the count and past
        // the card's edge.
        int chest = 84 + (index * 8);
        UiBuild.Sprite(card.Transform, "Chest", "icon_chest", Size.Square(chest), new Vector2(-86f, 24f), depth: 3);
        row.LabelCount = UiBuild.Outlined(UiBuild.Label(card.Transform, "LabelCount", new Size(150, 50), new Vector2(78f, 50f), Color.White, string.Empty, depth: 4), rim: 3f);
        // The price has a parent object of its own, so the window can hide the whole price without
        // touching the buy button.
        var price = new GameObject("PriceCoins", card.Transform);
        price.Transform.LocalPosition = new Vector3(40f, -6f, 0f);
        row.PriceCoins = price;
        row.LabelPriceCoins = BlacksmithTemplates.GoldFigure(price.Transform, "LabelPriceCoins", Vector2.Zero, height: 38, depth: 4);
        row.BtnBuy = DialogKit.TextButton(card.Transform, "BtnBuy", "btn_basic_green", new Size(300, 68), new Vector2(0f, -66f), "[ResourcesShopWindow_buy]", depth: 3);
        return row;
    }

    private static GameObject BuildNotEnoughGold(string name)
    {
        // This dialog is made without a title key: the coin and the question take the room where a
        // title would be.
        NotEnouthGoldWindow window = DialogKit.Dialog<NotEnouthGoldWindow>(name, NotEnoughGoldDepth, QuestionFrame, out Transform content);
        window.BtnClose = DialogKit.CornerClose(content, QuestionFrame);
        UiBuild.Sprite(content, "Icon", "icon_gold", Size.Square(96), new Vector2(0f, 90f), depth: 3);
        UiBuild.TranslatedLabel(content, "Desc", new Size(520, 80), new Vector2(0f, 0f), Color.White, "[NotEnouthGoldWindow_desc]", depth: 3);
        window.BtnNo = DialogKit.TextButton(content, "BtnNo", "btn_basic_brown", new Size(220, 80), new Vector2(-130f, -110f), "[NotEnouthGoldWindow_no]", depth: 3);
        window.BtnShop = DialogKit.TextButton(content, "BtnShop", "btn_basic_green", new Size(220, 80), new Vector2(130f, -110f), "[NotEnouthGoldWindow_shop]", depth: 3);
        return window.GameObject;
    }

    private static GameObject BuildShopResult(string name)
    {
        ShopResultWindow window = DialogKit.Dialog<ShopResultWindow>(name, ResultDepth, ResultFrame, "[ShopResultWindow_title]", out Transform content);
        window.BtnClose = DialogKit.CornerClose(content, ResultFrame);
        // Gold and resources each have their own parent at about the same height, so the window
        // can show the one that was bought and hide the other.
        var gold = new GameObject("DivGold", content);
        window.DivGold = gold;
        window.LabelGold = BlacksmithTemplates.GoldFigure(gold.Transform, "LabelGold", new Vector2(-60f, 20f), height: 64, depth: 4);
        var gridObject = new GameObject("GridResources", content);
        gridObject.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        // The scale enlarges the shared resource template for this popup only. It applies to the
        // spacing too: cells of 70 come out 91 apart.
        gridObject.Transform.LocalScale = new Vector3(1.3f);
        Grid grid = gridObject.AddComponent<Grid>();
        grid.CellWidth = 70f;
        // Centring keeps the row in the middle of the popup however many resources the window
        // adds.
        grid.Centred = true;
        window.GridResources = grid;
        window.ItemPrefab = Resources.LoadTemplate(BlacksmithTemplates.ResourceTemplate);
        window.BtnOk = DialogKit.TextButton(content, "BtnOk", "btn_basic_green", new Size(240, 84), new Vector2(0f, -110f), "[Window_ok]", depth: 3);
        return window.GameObject;
    }
}
