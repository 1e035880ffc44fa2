/*
 * Shows one weapon's next level and carries out the craft. Each show resets the window and then
 * takes one of three paths: no further level, affordable, or resources missing. Crafting runs as a
 * server task behind the loading popup and ends in the result window; buying the missing resources
 * is a separate task whose completion goes straight into the same craft. Model links these steps:
 * translation callbacks and button handlers read the weapon from it, so it must be set before
 * either can run.
 */
using System.Collections.Generic;
using System.Globalization;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// Crafting or upgrading one weapon: what the next level costs, its chance and damage gain. With the resources the
/// craft button sends the request; without them the window shows what is missing and offers it for gold, after
/// which the craft follows at once.
/// </summary>
public sealed class BlacksmithConfirmWindow : Window
{
    /// <summary>Seconds the craft waits before its request goes: the loading popup shows a moment first.</summary>
    public const float CraftDelay = 1f;

    /// <summary>
    /// Rows now in the grid, kept so that the next show can hand them back to the pool.
    /// </summary>
    private readonly List<BlacksmithWindowResourcesItem> _items = new();

    /// <summary>Template data: the price icons' template and grid.</summary>
    public Template? ItemPrefab { get; set; }

    public Grid? Grid { get; set; }

    public Button? BtnClose { get; set; }

    public Button? BtnExit { get; set; }

    public Button? BtnCraft { get; set; }

    public Button? BtnBuyMissingResources { get; set; }

    public Label? LabelDesc { get; set; }

    /// <summary>The craft button's text.</summary>
    public Label? LabelBtn { get; set; }

    public Label? LabelTitleUpgrade { get; set; }

    public Label? LabelTitleCreate { get; set; }

    public Label? LabelChance { get; set; }

    /// <summary>Always hidden.</summary>
    public Label? LabelGold { get; set; }

    /// <summary>The gold the missing resources cost, on their button.</summary>
    public Label? LabelMissingBtn { get; set; }

    public GameObject? DivMissingResourcesForGold { get; set; }

    public GameObject? DivNormal { get; set; }

    public GameObject? DivMissing { get; set; }

    public IReadOnlyList<BlacksmithWindowResourcesItem> Items => _items;

    /// <summary>
    /// Null until the first show with valid arguments; the button handlers then do nothing.
    /// </summary>
    public Player.WeaponData? Model { get; private set; }

    /// <summary>
    /// Click handlers are added here and not in OnShow, which runs on each show and would add them
    /// again.
    /// </summary>
    protected override void Awake()
    {
        PooledRows.Prepare(ItemPrefab);
        BtnBuyMissingResources?.OnClick.Add(OnButtonBuyMissingResources);
        BtnClose?.OnClick.Add(OnButtonClose);
        BtnExit?.OnClick.Add(OnButtonClose);
        BtnCraft?.OnClick.Add(OnButtonCraft);
    }

    /// <summary>
    /// With wrong arguments the error is logged and the earlier content and Model stay, although
    /// the window itself has already been activated.
    /// </summary>
    protected override void OnShow(BaseWindowArgs? args)
    {
        if (CheckWindowArgsType<BlacksmithConfirmWindowArgs>(args, true))
        {
            Show(((BlacksmithConfirmWindowArgs)args!).WeaponData);
        }
    }

    protected override void OnHide()
    {
    }

    private static void SetActive(Component? component, bool active) => component?.GameObject.SetActive(active);

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private void Show(Player.WeaponData weapon)
    {
        // Set before any Translate call, because the callbacks read the level, damage gain and
        // chance from it.
        Model = weapon;
        PooledRows.RecycleAll(_items);
        // Everything optional is hidden first, so each path below just turns on what it needs and
        // nothing remains from the previous weapon.
        SetActive(BtnCraft, false);
        SetActive(BtnExit, false);
        SetActive(LabelGold, false);
        DivNormal?.SetActive(false);
        DivMissing?.SetActive(false);
        DivMissingResourcesForGold?.SetActive(false);

        // Level 0 means the weapon is not crafted yet, which selects the create texts; from 1 up
        // the upgrade texts and the damage gain are shown.
        int level = weapon.WeaponUpgradeLevel;
        LangStorage.Translate(weapon.TitleKey, OnTitleTranslated);
        SetActive(LabelTitleCreate, level == 0);
        SetActive(LabelTitleUpgrade, level >= 1);
        SetActive(LabelChance, level >= 1);
        LangStorage.Translate("[BlacksmithConfirmWindow_change]", OnChanceTranslated);

        Price? price = weapon.BlacksmithUpgradePrice;
        if (price == null)
        {
            // At the last level there is nothing to craft: only the way out.
            Debug.LogWarning("BlacksmithConfirmWindow: weapon " + weapon.WeaponInventoryIndex + " is at its last level");
            SetActive(BtnExit, true);
            return;
        }
        Hero hero = Hero.Instance;
        // Both arrays are indexed by PriceResourcesType, so the same index must mean the same
        // resource in each, and held must be at least as long as amounts.
        int[] amounts = price.GetResourcesArray();
        int[] held = hero.GetResourcesArray();
        if (price.CanBuy(hero))
        {
            DivNormal?.SetActive(true);
            LangStorage.Translate(level == 0 ? "[BlacksmithConfirmWindow_divCraft]" : "[BlacksmithConfirmWindow_divUpgrade]", OnDescTranslated);
            SetActive(BtnCraft, true);
            LangStorage.Translate(level == 0 ? "[BlacksmithConfirmWindow_btnCraft]" : "[BlacksmithConfirmWindow_btnUpgrade]", OnCraftTextTranslated);
        }
        else
        {
            DivMissing?.SetActive(true);
            SetActive(BtnExit, true);
            LangStorage.Translate("[BlacksmithConfirmWindow_divMissing]", OnDescTranslated);
            // The icons now show what is still missing of each resource.
            for (int i = 0; i < amounts.Length; i++)
            {
                if (amounts[i] >= 1)
                {
                    // Needing 10 with 4 held leaves 6. Needing 5 with 8 held gives -3, which the
                    // check for at least 1 below drops, so resources already covered get no icon.
                    amounts[i] -= held[i];
                }
            }
            // The offer is hidden when the missing part converts to no gold.
            int gold = GoldExchangeConfig.CalculateGoldForExchange(price.GetMissingResources(hero));
            DivMissingResourcesForGold?.SetActive(gold > 0);
            SetText(LabelMissingBtn, gold.ToString(CultureInfo.InvariantCulture));
        }
        if (ItemPrefab != null && Grid != null)
        {
            for (int i = 0; i < amounts.Length; i++)
            {
                if (amounts[i] >= 1)
                {
                    BlacksmithWindowResourcesItem item = PooledRows.Spawn<BlacksmithWindowResourcesItem>(ItemPrefab, Grid.Transform);
                    item.SetupHeroCount((PriceResourcesType)i, amounts[i], held[i]);
                    _items.Add(item);
                }
            }
        }
        // Comes after the loop so that the layout covers the rows just spawned.
        Grid?.Reposition();
    }

    /// <summary>
    /// Both title labels get the same text, since the level has already decided which of them is
    /// visible.
    /// </summary>
    private void OnTitleTranslated(string title)
    {
        int level = Model?.WeaponUpgradeLevel ?? 0;
        string text = level > 0 ? string.Format(CultureInfo.InvariantCulture, BlacksmithWindowItem.LevelTitleFormat, title, level) : title;
        SetText(LabelTitleCreate, text);
        SetText(LabelTitleUpgrade, text);
    }

    /// <summary>
    /// This label carries the damage gain; the success chance goes into the craft button's text
    /// instead.
    /// </summary>
    private void OnChanceTranslated(string text) => SetText(LabelChance, LangStorage.Format(text, Model?.NextUpgradeDamageDelta ?? 0));

    private void OnDescTranslated(string text) => SetText(LabelDesc, text);

    private void OnCraftTextTranslated(string text) => SetText(LabelBtn, LangStorage.Format(text, Model?.BlacksmithUpgradeChance ?? 0));

    private void OnButtonClose() => UIManager.Instance?.HideWindow();

    /// <summary>
    /// Reached from the craft button and from a finished purchase. The popup opened here is closed
    /// by both the completion and the failure handler, so a new way out of the task must close it
    /// too.
    /// </summary>
    private void OnButtonCraft()
    {
        if (Model == null)
        {
            return;
        }
        UIManager.Instance?.ShowPopup<LoadingWindow>(null);
        var task = new UpgradeWeaponTask(Model) { DelayTimer = CraftDelay };
        task.AddOnComplete(OnCraftCompleted);
        task.AddOnFail(OnCraftFailed);
        task.Launch();
    }

    /// <summary>The answer brought the weapon's new level: the blacksmith's rows and stand show it now, not at the next press.</summary>
    private void OnCraftCompleted(UpgradeWeaponTask task)
    {
        UIManager? ui = UIManager.Instance;
        ui?.HidePopup<LoadingWindow>();
        // Completion means that the request was answered, not that the upgrade worked: the flag
        // tells the result window which outcome to show.
        ui?.ReplaceWindow<BlacksmithResultWindow>(new BlacksmithResultWindowArgs(task.IsUpgradeSucceeded));
        // The blacksmith screen need not exist, so it is looked up only after the spawned check,
        // which the null-forgiving access relies on.
        if (ui != null && ui.IsWindowsSpawned<BlacksmithWindow>())
        {
            ui.GetWindow<BlacksmithWindow>()!.ReselectItem();
        }
    }

    private void OnCraftFailed(UpgradeWeaponTask task)
    {
        UIManager? ui = UIManager.Instance;
        ui?.HidePopup<LoadingWindow>();
        InGameNotificationWindow.Show("[notification_serverRequestFailed]");
        // A failed craft closes the screen, unlike a failed purchase, which leaves it open for
        // another try.
        ui?.HideWindow();
    }

    /// <summary>Buys what the next level lacks, priced as the server prices it, then crafts at once.</summary>
    private void OnButtonBuyMissingResources()
    {
        Price? price = Model?.BlacksmithUpgradePrice;
        if (price == null)
        {
            return;
        }
        Hero hero = Hero.Instance;
        // Worked out again at the press, from what the hero holds now, not taken from the label
        // filled at show time.
        Price missing = price.GetMissingResources(hero);
        int gold = GoldExchangeConfig.CalculateGoldForExchange(missing);
        // Exactly enough gold passes. This check spares a request that the hero cannot pay for;
        // the purchase itself goes through the task below.
        if (hero.MoneyGold < gold)
        {
            InGameNotificationWindow.Show("[notification_needMoreGoldForPurchase]");
            SoundManager.Instance?.OnDisabledButtonClicked();
            // The blacksmith does nothing with the popup's answer.
            UIManager.Instance?.ShowPopup<NotEnouthGoldWindow>(new NotEnouthGoldWindowArgs(null));
            return;
        }
        UIManager.Instance?.ShowPopup<LoadingWindow>(null);
        var task = new BuyMissingResourcesForItemTask(missing);
        task.AddOnComplete(OnBuyMissingCompleted);
        task.AddOnFail(OnBuyMissingFailed);
        task.Launch();
    }

    private void OnBuyMissingCompleted(BuyMissingResourcesForItemTask task)
    {
        UIManager.Instance?.HidePopup<LoadingWindow>();
        // Opens the loading popup again and starts the craft with its own delay. The window is not
        // redrawn in between, so the missing amounts stay on it until the craft ends.
        OnButtonCraft();
    }

    /// <summary>
    /// No resources were added by this path, so the craft is not started and the offer stays on
    /// screen.
    /// </summary>
    private void OnBuyMissingFailed(BuyMissingResourcesForItemTask task)
    {
        UIManager.Instance?.HidePopup<LoadingWindow>();
        InGameNotificationWindow.Show("[notification_serverRequestFailed]");
        SoundManager.Instance?.OnDisabledButtonClicked();
    }
}
