/*
 * Presents what a completed purchase delivered. ShowFor wraps the event in window arguments and
 * opens the popup; OnShow checks their type and passes the event to Show. Show first clears the
 * previous content, then fills the gold group or the resource rows according to the model's type.
 * Rows are pooled, and _items remembers those in use so that the next show can give them back.
 */
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>What a completed purchase gave: the gold, or one row per resource received.</summary>
public sealed class ShopResultWindow : Window
{
    private readonly List<BlacksmithWindowResourcesItem> _items = new();

    /// <summary>Template data: the row template and the grid of rows.</summary>
    public Template? ItemPrefab { get; set; }

    public Grid? GridResources { get; set; }

    public Button? BtnClose { get; set; }

    public Button? BtnOk { get; set; }

    public GameObject? DivGold { get; set; }

    public Label? LabelGold { get; set; }

    public IReadOnlyList<BlacksmithWindowResourcesItem> Items => _items;

    /// <summary>Shows the popup for a completed purchase; the purchase manager's result popup.</summary>
    public static void ShowFor(InnapServerEvent innapEvent) =>
        UIManager.Instance?.ShowPopup<ShopResultWindow>(new ShopResultWindowArgs(innapEvent));

    /// <summary>
    /// The row template is prepared for pooling before Show first spawns from it.
    /// </summary>
    protected override void Awake() => PooledRows.Prepare(ItemPrefab);

    protected override void Start()
    {
        BtnClose?.OnClick.Add(OnButtonClose);
        BtnOk?.OnClick.Add(OnButtonClose);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        // The cast and the null-forgiving mark below rely on this check.
        if (CheckWindowArgsType<ShopResultWindowArgs>(args, true))
        {
            Show(((ShopResultWindowArgs)args!).InnapEvent);
        }
    }

    protected override void OnHide()
    {
    }

    private static void OnButtonClose() => UIManager.Instance?.HidePopup<ShopResultWindow>();

    private void Show(InnapServerEvent innapEvent)
    {
        // Everything is reset before the model is looked at, so a popup shown again, or one that
        // returns early, carries nothing over from the last purchase.
        PooledRows.RecycleAll(_items);
        DivGold?.SetActive(false);
        GridResources?.GameObject.SetActive(false);
        InnapServerResultModel? model = innapEvent.Model;
        if (model == null)
        {
            return;
        }
        // A gold count of 500 reads "x500"; the method then ends at the next test, as the type is
        // not Resources.
        if (model.Type == InnapManager.InnapType.Gold)
        {
            DivGold?.SetActive(true);
            if (LabelGold != null)
            {
                LabelGold.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", model.GoldCount);
            }
        }
        // A purchase that is neither gold nor resources leaves both groups hidden.
        if (model.Type != InnapManager.InnapType.Resources || GridResources == null)
        {
            return;
        }
        GridResources.GameObject.SetActive(true);
        // The grid is already on by now, so a purchase without a resource table shows it with no
        // rows.
        if (model.Resources == null || ItemPrefab == null)
        {
            return;
        }
        foreach (KeyValuePair<PriceResourcesType, int> received in model.Resources)
        {
            BlacksmithWindowResourcesItem item = PooledRows.Spawn<BlacksmithWindowResourcesItem>(ItemPrefab, GridResources.Transform);
            item.SetupCountState(received.Key, received.Value);
            // RecycleAll works from this list; a row left out of it would stay in the grid at the
            // next show.
            _items.Add(item);
        }
        // Places the rows at once, and the routine repeats it after they have settled.
        GridResources.Reposition();
        StartRoutine(Relayout(GridResources));
    }

    /// <summary>Lays the rows out again after this frame and the next, once everything placed in them has settled.</summary>
    private static IEnumerator Relayout(Grid grid)
    {
        yield return WaitEndOfFrame.Instance;
        grid.Reposition();
        yield return WaitEndOfFrame.Instance;
        grid.Reposition();
    }
}
