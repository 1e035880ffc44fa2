using System;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>One chest of the resource shop: its gold price, how many resources it holds, and its buy button.</summary>
public sealed class ResourcesShopWindowItem : Behaviour
{
    /// <summary>Template data.</summary>
    public Button? BtnBuy { get; set; }

    public Label? LabelPriceCoins { get; set; }

    /// <summary>The group that shows the gold price.</summary>
    public GameObject? PriceCoins { get; set; }

    public Label? LabelCount { get; set; }

    /// <summary>The row's position in the shop, given by the shop.</summary>
    public int Id { get; set; }

    /// <summary>Hears <see cref="Id"/> when buy is pressed.</summary>
    public Action<int>? Callback { get; set; }

    /// <summary>The buy button does this row's one thing, whatever else was bound to it.</summary>
    protected override void Start() => BtnBuy?.OnClick.Set(OnButtonBuy);

    private void OnButtonBuy() => Callback?.Invoke(Id);
}
