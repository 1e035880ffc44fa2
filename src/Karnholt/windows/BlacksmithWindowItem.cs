using System.Globalization;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// One weapon's row at the blacksmith: its name with the upgrades done, the price of its next level against the
/// hero's stock (or the last level's mark), craft or upgrade, and take for the selected character.
/// </summary>
public sealed class BlacksmithWindowItem : Behaviour
{
    /// <summary>A title with the upgrades beyond the craft: "Iron Axe +(2)".</summary>
    public const string LevelTitleFormat = "{0} +({1})";

    private short _inventoryIndex;
    private BlacksmithWindow? _blacksmithWindow;

    /// <summary>Template data: selects the row.</summary>
    public Button? BtnMain { get; set; }

    public Button? BtnWear { get; set; }

    /// <summary>Shown on the weapon the selected character carries.</summary>
    public GameObject? DivWeared { get; set; }

    public Button? BtnBuy { get; set; }

    public Label? LabelBtnBuy { get; set; }

    /// <summary>The title when not selected, and when selected.</summary>
    public Label? LabelTitleNormal { get; set; }

    public Label? LabelTitleHover { get; set; }

    /// <summary>The price icons, filled in order; a price of more resources than icons shows the first ones.</summary>
    public BlacksmithWindowResourcesItem[] Resources { get; set; } = [];

    public GameObject? DivMaximumLevel { get; set; }

    public Sprite? SpriteBackground { get; set; }

    public Color ColorBgNormal { get; set; } = Color.White;

    public Color ColorBgSelected { get; set; } = Color.White;

    public Player.WeaponData? Model { get; private set; }

    public short InventoryIndex => _inventoryIndex;

    public void Setup(short inventoryIndex, Player.WeaponData? weaponData, BlacksmithWindow blacksmithWindow)
    {
        _inventoryIndex = inventoryIndex;
        _blacksmithWindow = blacksmithWindow;
        Model = weaponData;
        if (weaponData == null)
        {
            // Nothing to show: the row stays hidden (it is not allowed to show).
            Debug.LogError("Blacksmith weaponData is null");
            return;
        }
        UpdateItem();
    }

    /// <summary>Weapons for sale, and every weapon crafted.</summary>
    public bool AllowedToShowed() => Model != null && (Model.WeaponConfig.Buyable || Model.WeaponUpgradeLevel > 0);

    public void UpdateItem()
    {
        Player.WeaponData? weapon = Model;
        if (weapon == null)
        {
            return;
        }
        int level = weapon.WeaponUpgradeLevel;
        bool selected = _blacksmithWindow != null && _blacksmithWindow.SelectedItemIndex == _inventoryIndex;

        LangStorage.Translate(weapon.TitleKey, OnTitleTranslated);
        LabelTitleNormal?.GameObject.SetActive(!selected);
        LabelTitleHover?.GameObject.SetActive(selected);

        if (SpriteBackground != null)
        {
            SpriteBackground.Color = selected ? ColorBgSelected : ColorBgNormal;
        }

        foreach (BlacksmithWindowResourcesItem icon in Resources)
        {
            icon.GameObject.SetActive(false);
        }
        Price? price = weapon.BlacksmithUpgradePrice;
        DivMaximumLevel?.SetActive(price == null);
        BtnBuy?.GameObject.SetActive(price != null);
        if (price != null)
        {
            int[] amounts = price.GetResourcesArray();
            int[] held = Hero.Instance.GetResourcesArray();
            int next = 0;
            for (int i = 0; i < amounts.Length && next < Resources.Length; i++)
            {
                if (amounts[i] >= 1)
                {
                    Resources[next].SetupHeroCount((PriceResourcesType)i, amounts[i], held[i]);
                    Resources[next].GameObject.SetActive(true);
                    next++;
                }
            }
        }

        Player.CharacterData? character = CharacterSelectionManager.Instance?.SelectedCharacterData;
        bool worn = character != null && character.WeaponInventoryIndex == _inventoryIndex;
        BtnWear?.GameObject.SetActive(character != null && !worn && level >= 1);
        DivWeared?.SetActive(worn);

        LangStorage.Translate(level == 0 ? "[Blacksmith_btnCreate]" : "[Blacksmith_btnUpgrade]", OnBuyTextTranslated);
    }

    protected override void Awake()
    {
        BtnMain?.OnClick.Add(OnButtonMain);
        BtnBuy?.OnClick.Add(OnButtonBuy);
        BtnWear?.OnClick.Add(OnButtonWear);
    }

    private void OnTitleTranslated(string title)
    {
        if (Model == null)
        {
            return;
        }
        int level = Model.WeaponUpgradeLevel;
        string text = level > 1 ? string.Format(CultureInfo.InvariantCulture, LevelTitleFormat, title, level - 1) : title;
        if (LabelTitleNormal != null)
        {
            LabelTitleNormal.Text = text;
        }
        if (LabelTitleHover != null)
        {
            LabelTitleHover.Text = text;
        }
    }

    private void OnBuyTextTranslated(string text)
    {
        if (LabelBtnBuy != null)
        {
            LabelBtnBuy.Text = text;
        }
    }

    private void OnButtonMain() => _blacksmithWindow?.SelectItem(_inventoryIndex);

    private void OnButtonBuy()
    {
        if (Model == null || _blacksmithWindow == null)
        {
            return;
        }
        AnalyticsManager.Event("BlackSmithWindow_OnButtonBuy", 0f);
        UIManager.Instance?.ShowWindow<BlacksmithConfirmWindow>(new BlacksmithConfirmWindowArgs(Model));
        _blacksmithWindow.UpdateAllItem();
        _blacksmithWindow.UpdateWeaponTranslator();
    }

    private void OnButtonWear()
    {
        Player.CharacterData? character = CharacterSelectionManager.Instance?.SelectedCharacterData;
        if (Model == null || character == null)
        {
            return;
        }
        UIManager.Instance?.ShowPopup<LoadingWindow>(null);
        var task = new TakeWeaponTask(Model, character);
        task.AddOnComplete(OnWearEnded);
        task.AddOnFail(OnWearEnded);
        task.Launch();
    }

    /// <summary>Either way the rows follow the hero, and a failure says nothing.</summary>
    private void OnWearEnded(TakeWeaponTask task)
    {
        if (IsDestroyed)
        {
            return;
        }
        _blacksmithWindow?.UpdateAllItem();
        UIManager.Instance?.HidePopup<LoadingWindow>();
        OnButtonMain();
    }
}
