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
    public const int ShopDepth = 20;
    public const int ResultDepth = 160;
    public const int NotEnoughGoldDepth = 165;

    private const int CardWidth = 360;
    private const int CardHeight = 218;

    public static void Register()
    {
        UiBuild.RegisterTemplate<ResourcesShopWindow>(BuildShop);
        UiBuild.RegisterTemplate<NotEnouthGoldWindow>(BuildNotEnoughGold);
        UiBuild.RegisterTemplate<ShopResultWindow>(BuildShopResult);
    }

    private static GameObject BuildShop(string name)
    {
        ResourcesShopWindow window = UiBuild.Window<ResourcesShopWindow>(name, ShopDepth, fog: false);
        Transform content = BlacksmithTemplates.Screen(window, "[ResourcesShopWindow_title]", out Button close);
        window.BtnClose = close;
        window.HelpTop = UiBuild.Outlined(UiBuild.Label(content, "HelpTop", 900, 34, new Vector2(0f, 206f), BlacksmithTemplates.Parchment, string.Empty, 3));
        window.HelpBot = UiBuild.Outlined(UiBuild.Label(content, "HelpBot", 900, 34, new Vector2(0f, -310f), BlacksmithTemplates.Gold, string.Empty, 3));
        window.HelpBot.GameObject.SetActive(false);
        var rows = new ResourcesShopWindowItem[6];
        for (int i = 0; i < rows.Length; i++)
        {
            var at = new Vector2(((i % 3) - 1) * (CardWidth + 28f), i < 3 ? 64f : -170f);
            rows[i] = Card(content, i, at);
        }
        window.Data = rows;
        return window.GameObject;
    }

    /// <summary>One chest: bigger chests for bigger packs, the count on the chest, the price over the buy button.</summary>
    private static ResourcesShopWindowItem Card(Transform parent, int index, Vector2 at)
    {
        var card = new GameObject("Item" + index, parent);
        card.Transform.LocalPosition = new Vector3(at, 0f);
        ResourcesShopWindowItem row = card.AddComponent<ResourcesShopWindowItem>();
        UiBuild.Sprite(card.Transform, "Background", "mbg-vk", CardWidth, CardHeight, Vector2.Zero, 2);
        int chest = 84 + (index * 8);
        UiBuild.Sprite(card.Transform, "Chest", "icon_chest", chest, chest, new Vector2(-86f, 24f), 3);
        row.LabelCount = UiBuild.Outlined(UiBuild.Label(card.Transform, "LabelCount", 150, 50, new Vector2(78f, 50f), Color.White, string.Empty, 4), 3f);
        var price = new GameObject("PriceCoins", card.Transform);
        price.Transform.LocalPosition = new Vector3(40f, -6f, 0f);
        row.PriceCoins = price;
        row.LabelPriceCoins = BlacksmithTemplates.GoldFigure(price.Transform, "LabelPriceCoins", Vector2.Zero, 38, 4);
        row.BtnBuy = UiBuild.Button(card.Transform, "BtnBuy", "btn_basic_green", 300, 68, new Vector2(0f, -66f), "[ResourcesShopWindow_buy]", 3);
        return row;
    }

    private static GameObject BuildNotEnoughGold(string name)
    {
        NotEnouthGoldWindow window = UiBuild.Window<NotEnouthGoldWindow>(name, NotEnoughGoldDepth, fog: true);
        Transform content = BlacksmithTemplates.Dialog(window, 620, 360);
        window.BtnClose = BlacksmithTemplates.DialogClose(content, 620, 360);
        UiBuild.Sprite(content, "Icon", "icon_gold", 96, 96, new Vector2(0f, 90f), 3);
        UiBuild.TranslatedLabel(content, "Desc", 520, 80, new Vector2(0f, 0f), Color.White, "[NotEnouthGoldWindow_desc]", 3);
        window.BtnNo = UiBuild.Button(content, "BtnNo", "btn_basic_brown", 220, 80, new Vector2(-130f, -110f), "[NotEnouthGoldWindow_no]", 3);
        window.BtnShop = UiBuild.Button(content, "BtnShop", "btn_basic_green", 220, 80, new Vector2(130f, -110f), "[NotEnouthGoldWindow_shop]", 3);
        return window.GameObject;
    }

    private static GameObject BuildShopResult(string name)
    {
        ShopResultWindow window = UiBuild.Window<ShopResultWindow>(name, ResultDepth, fog: true);
        Transform content = BlacksmithTemplates.Dialog(window, 660, 380);
        window.BtnClose = BlacksmithTemplates.DialogClose(content, 660, 380);
        UiBuild.Outlined(UiBuild.TranslatedLabel(content, "Title", 500, 54, new Vector2(0f, 118f), BlacksmithTemplates.Gold, "[ShopResultWindow_title]", 3), 3f);
        var gold = new GameObject("DivGold", content);
        window.DivGold = gold;
        window.LabelGold = BlacksmithTemplates.GoldFigure(gold.Transform, "LabelGold", new Vector2(-60f, 20f), 64, 4);
        var gridObject = new GameObject("GridResources", content);
        gridObject.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        gridObject.Transform.LocalScale = new Vector3(1.3f);
        Grid grid = gridObject.AddComponent<Grid>();
        grid.CellWidth = 70f;
        grid.Centred = true;
        window.GridResources = grid;
        window.ItemPrefab = Resources.LoadTemplate(BlacksmithTemplates.ResourceTemplate);
        window.BtnOk = UiBuild.Button(content, "BtnOk", "btn_basic_green", 240, 84, new Vector2(0f, -110f), "[Window_ok]", 3);
        return window.GameObject;
    }
}
