using Engine.UI;

namespace Karnholt;

/// <summary>The client-update-required notice; its button opens the game's store page.</summary>
public sealed class UpdateWindow : Window
{
    /// <summary>Template data: the store button; it is bound to the store page when the store links are built.</summary>
    public Button? BtnStore { get; set; }

    protected override void OnShow(BaseWindowArgs? args)
    {
    }

    protected override void OnHide()
    {
    }
}
