/*
 * Fills a grid with the chest's contents on every show. Awake prepares the row template and Start
 * binds the buttons; OnShow then reads the chest from the social requests model and spawns pooled
 * rows, tracked in one list so the next show can recycle them.
 */
using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>The chest the friend request challenge brought: one row per resource it holds, with its amount.</summary>
public sealed class SocialPromoResultWindow : Window
{
    private readonly List<BlacksmithWindowResourcesItem> _items = new();

    /// <summary>Template data: the resource row, its grid and the two buttons that close the window.</summary>
    public Template? ItemPrefab { get; set; }

    public Grid? GridResources { get; set; }

    public Button? BtnClose { get; set; }

    public Button? BtnOk { get; set; }

    public IReadOnlyList<BlacksmithWindowResourcesItem> Items => _items;

    protected override void Awake() => PooledRows.Prepare(ItemPrefab);

    protected override void Start()
    {
        BtnClose?.OnClick.Add(CloseScreen);
        BtnOk?.OnClick.Add(CloseScreen);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        // Comes before the checks below, so a show without a chest does not keep the previous
        // rows.
        PooledRows.RecycleAll(_items);
        Price? chest = ModelManager.IsInitialized() ? ModelManager.Instance!.SocialRequestsModel.ChestResult : null;
        if (chest == null || ItemPrefab == null || GridResources == null)
        {
            return;
        }
        int[] counts = chest.GetResourcesArray();
        for (int i = 0; i < counts.Length; i++)
        {
            // The index doubles as the resource type, so empty entries are skipped, not compacted:
            // counts of 0, 5, 2 give two rows, for types 1 and 2.
            if (counts[i] <= 0)
            {
                continue;
            }
            BlacksmithWindowResourcesItem row = PooledRows.Spawn<BlacksmithWindowResourcesItem>(ItemPrefab, GridResources.Transform);
            row.SetupCountState((PriceResourcesType)i, counts[i]);
            _items.Add(row);
        }
        GridAlign.Start(this, GridResources);
    }

    /// <summary>
    /// Rows stay in the list until the next show recycles them.
    /// </summary>
    protected override void OnHide()
    {
    }
}
