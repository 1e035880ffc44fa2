using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The blacksmith: a list of the hero's weapons to craft, upgrade and take, a view of the selected weapon with its
/// damage and speed, and the hero's resources and gold. The rows are built once and again after each login; every
/// show selects anew and refreshes everything.
/// </summary>
public sealed class BlacksmithWindow : Window
{
    /// <summary>The narrowest width-to-height ratio shown unscaled.</summary>
    public const float _minumunUnscaledRatio = 1.75f;

    private readonly List<BlacksmithWindowItem> _items = new();
    private readonly List<BlacksmithWindowResourcesItem> _resources = new();
    private readonly EventObserver<AuthEvent> _authEventObserver = new();
    private EventObserver<HeroEvent>? _onHeroEvent;
    private GameObject? _translatorWeapon;
    private Vector4? _panelClippingSave;
    private Vector3? _panelClippingRange;
    private Vector2? _panelClippingClip;

    /// <summary>Template data: the list of rows and its row template.</summary>
    public Grid? Grid { get; set; }

    public Template? ItemPrefab { get; set; }

    public Button? BtnClose { get; set; }

    public ScrollView? ScrollView { get; set; }

    /// <summary>The clipping panel of the list, taller on narrow screens.</summary>
    public Panel? PanelToScale { get; set; }

    /// <summary>Scaled down on screens narrower than 7 to 4.</summary>
    public Transform[] ObjectToScale { get; set; } = [];

    /// <summary>The weapon view's camera, and the parent of the weapon it shows.</summary>
    public GameObject? TranslatorCamera { get; set; }

    public Transform? TranslatorContainer { get; set; }

    public Label? LabelDamage { get; set; }

    public Label? LabelSpeed { get; set; }

    /// <summary>The hero's resource strip and gold.</summary>
    public Template? HeroResourcePrefab { get; set; }

    public Grid? HeroResourcesGrid { get; set; }

    public Label? HeroCoinsCount { get; set; }

    /// <summary>The weapon now in the view, or null.</summary>
    public GameObject? TranslatorWeapon => _translatorWeapon;

    public IReadOnlyList<BlacksmithWindowItem> Items => _items;

    public bool Initialized { get; private set; }

    /// <summary>The inventory index of the selected weapon, not a row's position.</summary>
    public int SelectedItemIndex { get; private set; }

    public void SelectItem(int inventoryIndex)
    {
        SelectedItemIndex = inventoryIndex;
        UpdateAllItem();
        UpdateWeaponTranslator();
    }

    public void ReselectItem()
    {
        UpdateAllItem();
        UpdateWeaponTranslator();
    }

    /// <summary>One row per weapon of the hero, in the hero's order.</summary>
    public void Initialize()
    {
        PooledRows.RecycleAll(_items);
        if (ItemPrefab != null && Grid != null)
        {
            foreach (Player.WeaponData weapon in Hero.Instance.Weapons)
            {
                BlacksmithWindowItem item = PooledRows.Spawn<BlacksmithWindowItem>(ItemPrefab, Grid.Transform);
                item.Setup(weapon.WeaponInventoryIndex, weapon, this);
                _items.Add(item);
            }
        }
        Initialized = true;
        Grid?.Reposition();
        ScrollView?.ResetPosition();
        ScrollView?.SetDragAmount(0f, 1f, true);
    }

    /// <summary>
    /// Fits the list on screens narrower than 7 to 4: the listed objects shrink by the ratio's shortfall and the
    /// list's clip grows taller by its inverse, from the clip saved at the first call.
    /// </summary>
    public void ReScaleObjects()
    {
        float ratio = (float)Screen.Width / Screen.Height;
        float scale = 1f, grow = 1f;
        if (ratio < _minumunUnscaledRatio)
        {
            scale = ratio / _minumunUnscaledRatio;
            grow = _minumunUnscaledRatio / ratio;
        }
        foreach (Transform t in ObjectToScale)
        {
            t.LocalScale = new Vector3(scale);
        }
        if (PanelToScale == null)
        {
            return;
        }
        _panelClippingSave ??= PanelToScale.BaseClipRegion;
        _panelClippingRange ??= PanelToScale.Transform.LocalPosition;
        _panelClippingClip ??= PanelToScale.ClipOffset;
        Vector4 saved = _panelClippingSave.Value;
        PanelToScale.BaseClipRegion = new Vector4(saved.X, saved.Y + (((grow * saved.W) - saved.W) * 0.5f), saved.Z, grow * saved.W);
        PanelToScale.Transform.LocalPosition = _panelClippingRange.Value;
        PanelToScale.ClipOffset = _panelClippingClip.Value;
    }

    /// <summary>Shows the rows that may show, each refreshed, with no gaps.</summary>
    public void UpdateAllItem()
    {
        foreach (BlacksmithWindowItem item in _items)
        {
            item.GameObject.SetActive(item.AllowedToShowed());
            item.UpdateItem();
        }
        Grid?.Reposition();
    }

    /// <summary>The selected weapon on the stand with its damage and speed; an empty stand when no row holds the selection.</summary>
    public void UpdateWeaponTranslator()
    {
        BlacksmithWindowItem? item = SelectedRow();
        if (_translatorWeapon != null)
        {
            ObjectPools.Recycle(_translatorWeapon);
            _translatorWeapon = null;
        }
        GameObjectFactory? factory = GameObjectFactory.Instance;
        if (item?.Model == null || factory == null || TranslatorContainer == null)
        {
            TranslatorCamera?.SetActive(false);
            SetFigures(null);
            return;
        }
        Template template = factory.GetWeaponPrefab(item.Model.WeaponConfig.PrefabId);
        _translatorWeapon = ObjectPools.Spawn(template, TranslatorContainer);
        Transform t = _translatorWeapon.Transform;
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        WeaponVisual? visual = _translatorWeapon.GetComponent<WeaponVisual>();
        visual?.SetKinematic(true);
        visual?.ConfigureAsBlacksmith();
        TranslatorCamera?.SetActive(true);
        SetFigures(item.Model);
    }

    /// <summary>The hero's seven resources and gold; the strip's icons are made at the first call.</summary>
    public void UpdateHeroResources()
    {
        Hero hero = Hero.Instance;
        int[] amounts = hero.GetResourcesArray();
        if (_resources.Count == 0 && HeroResourcePrefab != null && HeroResourcesGrid != null)
        {
            for (int i = 0; i < amounts.Length; i++)
            {
                _resources.Add(ObjectPools.Spawn<BlacksmithWindowResourcesItem>(HeroResourcePrefab, HeroResourcesGrid.Transform));
            }
            HeroResourcesGrid.Reposition();
        }
        for (int i = 0; i < _resources.Count && i < amounts.Length; i++)
        {
            _resources[i].SetupCountState((PriceResourcesType)i, amounts[i]);
        }
        if (HeroCoinsCount != null)
        {
            HeroCoinsCount.Text = hero.MoneyGold.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Awake()
    {
        PooledRows.Prepare(ItemPrefab);
        PooledRows.Prepare(HeroResourcePrefab);
        _authEventObserver.Subscribe(OnAuthEvent);
        BtnClose?.OnClick.Add(OnButtonClose);
    }

    protected override void OnDestroy()
    {
        _authEventObserver.Unsubscribe();
        _onHeroEvent?.Unsubscribe();
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        _onHeroEvent?.Unsubscribe();
        _onHeroEvent = new EventObserver<HeroEvent>();
        _onHeroEvent.Subscribe(OnHeroEvent);
        ReScaleObjects();
        if (!Initialized)
        {
            Initialize();
        }
        ReScaleObjects();
        SelectedItemIndex = FirstSelection();
        UpdateAllItem();
        UpdateWeaponTranslator();
        UpdateHeroResources();
        if (NativeManager.PLATFORM_WEBGL)
        {
            UIManager.Instance?.HidePopup<FullScreenWidget>();
        }
        DataStorage.SetBool(DataStorage.StorageKey.TutorialBlacksmith, true);
    }

    protected override void OnHide()
    {
        TranslatorCamera?.SetActive(false);
        _onHeroEvent?.Unsubscribe();
    }

    /// <summary>
    /// Inventory index 0 when a shown row holds it, else the first shown row's: inventories here number weapons by
    /// their config ids, so a first weapon at 0 is not to be counted on.
    /// </summary>
    private int FirstSelection()
    {
        BlacksmithWindowItem? first = null;
        foreach (BlacksmithWindowItem item in _items)
        {
            if (item.Model == null || !item.AllowedToShowed())
            {
                continue;
            }
            if (item.InventoryIndex == 0)
            {
                return 0;
            }
            first ??= item;
        }
        return first?.InventoryIndex ?? 0;
    }

    private BlacksmithWindowItem? SelectedRow()
    {
        foreach (BlacksmithWindowItem item in _items)
        {
            if (item.Model != null && item.Model.WeaponInventoryIndex == SelectedItemIndex)
            {
                return item;
            }
        }
        return null;
    }

    private void SetFigures(Player.WeaponData? weapon)
    {
        if (LabelDamage != null)
        {
            LabelDamage.Text = weapon == null ? string.Empty : weapon.CurrentDamage.ToString(CultureInfo.InvariantCulture);
        }
        if (LabelSpeed != null)
        {
            LabelSpeed.Text = weapon == null ? string.Empty : weapon.CurrentSpeed.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The strip and the gold follow the hero; the rows are refreshed by a selection, a take or a buy.</summary>
    private void OnHeroEvent(HeroEvent heroEvent) => UpdateHeroResources();

    /// <summary>A new login may bring other weapons; rows rebuilt while the screen shows are refreshed at once.</summary>
    private void OnAuthEvent(AuthEvent authEvent)
    {
        if (authEvent.AuthState == AuthManager.AuthState.Valid)
        {
            Initialize();
            if (IsShowing)
            {
                ReselectItem();
            }
        }
    }

    private void OnButtonClose()
    {
        UIManager ui = UIManager.Instance!;
        ui.HideScreen<BlacksmithWindow>();
        ui.ShowWindow<StartGameWindow>(null);
    }
}
