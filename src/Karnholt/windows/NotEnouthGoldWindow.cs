using System;
using Engine.UI;

namespace Karnholt;

/// <summary>Tells the player the gold does not cover a cost and asks whether to go to the shop.</summary>
public sealed class NotEnouthGoldWindow : Window
{
    private Action<bool>? _resultCallback;

    /// <summary>Template data.</summary>
    public Button? BtnClose { get; set; }

    public Button? BtnNo { get; set; }

    public Button? BtnShop { get; set; }

    protected override void Start()
    {
        BtnClose?.OnClick.Add(OnButtonClose);
        BtnNo?.OnClick.Add(OnButtonClose);
        BtnShop?.OnClick.Add(OnButtonShop);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        // An answer goes only to the caller of this show.
        _resultCallback = CheckWindowArgsType<NotEnouthGoldWindowArgs>(args, true) ? ((NotEnouthGoldWindowArgs)args!).ResultCallback : null;
    }

    protected override void OnHide()
    {
    }

    private void OnButtonClose() => Answer(false);

    private void OnButtonShop() => Answer(true);

    private void Answer(bool shop)
    {
        Action<bool>? callback = _resultCallback;
        _resultCallback = null;
        callback?.Invoke(shop);
        UIManager.Instance?.HidePopup<NotEnouthGoldWindow>();
    }
}
