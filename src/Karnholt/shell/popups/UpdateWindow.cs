using Engine.UI;

namespace Karnholt;

/// <summary>The client-update-required notice; its button opens the game's store page.</summary>
public sealed class UpdateWindow : Window
{
    /// <summary>Template data: the store button.</summary>
    public Button? BtnStore { get; set; }

    protected override void Start() => BtnStore?.OnClick.Add(MarketManager.OpenMarket);

    protected override void OnShow(BaseWindowArgs? args)
    {
    }

    protected override void OnHide()
    {
    }
}
