/*
 * Sells resource packs for gold, with the row index tying the parts together. Start numbers the
 * rows and gives them one shared callback; OnShow registers for purchase results and fills in
 * prices, amounts and help texts. A press comes back as the row's index, which selects the pack
 * for the price check and the purchase id for the manager. The outcome then reaches
 * OnPurchaseResult, so Data, RowPurchases and the pack table have to keep the same order.
 */
using System.Globalization;
using Core;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// Six chests of resources for gold, row i selling resource pack i + 1. The shop changes no amounts itself: the
/// purchase manager buys, the hero data brings the new amounts, and the purchase result popup shows what came.
/// </summary>
public sealed class ResourcesShopWindow : Window
{
    /// <summary>What each row buys.</summary>
    public static readonly InnapManager.InnapId[] RowPurchases =
    [
        InnapManager.InnapId.Chest1,
        InnapManager.InnapId.Chest2,
        InnapManager.InnapId.Chest3,
        InnapManager.InnapId.Chest4,
        InnapManager.InnapId.Chest5,
        InnapManager.InnapId.Chest6,
    ];

    /// <summary>The pack whose figures the help texts quote.</summary>
    private const short HelpPackId = 3;

    /// <summary>Template data: the six rows, in order.</summary>
    public ResourcesShopWindowItem[] Data { get; set; } = [];

    public Button? BtnClose { get; set; }

    public Label? HelpTop { get; set; }

    public Label? HelpBot { get; set; }

    /// <summary>The resource pack a row sells; null when the table lacks it.</summary>
    public static ResPackConfig? Pack(int row) => ResPackConfigStorage.Instance.GetConfig((short)(row + 1));

    /// <summary>
    /// Reads the pack table again at every show. A row whose pack is missing gets an empty count
    /// and no price group; a pack without a price still shows its count.
    /// </summary>
    public void Configure()
    {
        for (int i = 0; i < Data.Length; i++)
        {
            ResourcesShopWindowItem row = Data[i];
            ResPackConfig? pack = Pack(i);
            Price? price = pack?.Price;
            row.PriceCoins?.SetActive(price != null);
            if (price != null && row.LabelPriceCoins != null)
            {
                row.LabelPriceCoins.Text = price.MoneyGold.ToString(CultureInfo.InvariantCulture);
            }
            if (row.LabelCount != null)
            {
                row.LabelCount.Text = pack == null ? string.Empty : "x" + Utils.CoolNumberFormat(pack.ResourcesAmount, 0);
            }
        }
        // The two callbacks receive the translated templates and put pack figures in place of
        // "{0}".
        LangStorage.Translate("[ShopHelp_ChestTop]", OnHelpTopTranslated);
        LangStorage.Translate("[ShopHelp_ChestBottom]", OnHelpBottomTranslated);
    }

    protected override void Start()
    {
        for (int i = 0; i < Data.Length; i++)
        {
            // The index becomes the id that OnButtonPressed receives: Data[2] reports 2, which
            // means pack 3 and Chest3.
            Data[i].Id = i;
            Data[i].Callback = OnButtonPressed;
        }
        BtnClose?.OnClick.Add(OnButtonClose);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        // Paired with the removal in OnHide and OnDestroy, so results are heard only between show
        // and hide.
        InnapManager.AddCallback(OnPurchaseResult);
        Configure();
    }

    protected override void OnHide() => InnapManager.RemoveCallback(OnPurchaseResult);

    /// <summary>A shop destroyed while it shows hears no more results.</summary>
    protected override void OnDestroy() => InnapManager.RemoveCallback(OnPurchaseResult);

    private static void OnButtonClose() => UIManager.Instance?.HideWindow(false);

    private void OnHelpTopTranslated(string text)
    {
        // Pack takes a row and adds one, hence the minus one: id 3 goes in as row 2 and comes out
        // as pack 3.
        if (HelpTop != null && Pack(HelpPackId - 1) is { } pack)
        {
            HelpTop.Text = text.Replace("{0}", pack.ResourcesAmount.ToString(CultureInfo.InvariantCulture), System.StringComparison.Ordinal);
        }
    }

    private void OnHelpBottomTranslated(string text)
    {
        // Without a price the label is left as it is, neither switched on nor given the raw "{0}"
        // template.
        if (HelpBot != null && Pack(HelpPackId - 1)?.Price is { } price)
        {
            HelpBot.GameObject.SetActive(true);
            HelpBot.Text = text.Replace("{0}", price.MoneyGold.ToString(CultureInfo.InvariantCulture), System.StringComparison.Ordinal);
        }
    }

    private void OnButtonPressed(int id)
    {
        Debug.Log("ResourceShop:OnButtonPressed:" + id.ToString(CultureInfo.InvariantCulture), Debug.Type.UI);
        // Data is filled separately from RowPurchases and may be longer; with six purchases, a
        // seventh row's id 6 stops here instead of overrunning the array.
        if (id < 0 || id >= RowPurchases.Length)
        {
            return;
        }
        Price? price = Pack(id)?.Price;
        if (price == null)
        {
            Debug.LogError("ResourceShop: pack " + (id + 1).ToString(CultureInfo.InvariantCulture) + " has no price in the table; nothing is bought");
            return;
        }
        // Having exactly the price is enough: 500 gold buys a chest that costs 500.
        if (Hero.Instance.MoneyGold >= price.MoneyGold)
        {
            // The loading popup goes up before the purchase starts, so a result that arrives
            // during the call still finds it there to hide.
            UIManager.Instance?.ShowPopup<LoadingWindow>(null);
            InnapManager.Instance?.ProcessBuyForGold(RowPurchases[id]);
        }
        else
        {
            InGameNotificationWindow.Show("[notification_notEnouthGold]");
        }
    }

    private void OnPurchaseResult(InnapManager.InnapId id, bool success)
    {
        // Hidden on success and failure alike, since the press put the popup up before the outcome
        // was known.
        UIManager.Instance?.HidePopup<LoadingWindow>();
        InGameNotificationWindow.Show(success ? "[notification_innapSucceeded]" : "[notification_innapFailed]");
    }
}
