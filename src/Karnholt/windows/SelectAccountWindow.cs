using Core;

namespace Karnholt;

/// <summary>
/// Opens when the social account just linked already belongs to another game account: both accounts, the one in use
/// first, and the player keeps one. A refused choice leaves the window open for another.
/// </summary>
public sealed class SelectAccountWindow : Window
{
    /// <summary>Template data: the account in use and the one the social account belongs to.</summary>
    public SelectAccountWindowItem? Account1 { get; set; }

    public SelectAccountWindowItem? Account2 { get; set; }

    /// <summary>The window the account link opens; installed by the composition for the session, which cannot name windows.</summary>
    public static void Show() => UIManager.Instance?.ShowWindow<SelectAccountWindow>(null);

    protected override void Start()
    {
        Account1?.Init(1, OnAccountSelected);
        Account2?.Init(2, OnAccountSelected);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        SelectAccountModel? model = ModelManager.IsInitialized() ? ModelManager.Instance!.SelectAccountModel : null;
        if (model == null)
        {
            Debug.LogError("ModelManager.Instance.selectAccountModel not setted");
            return;
        }
        Account1?.Setup(model.account1Platform, model.account1Rating);
        Account2?.Setup(model.account2Platform, model.account2Rating);
    }

    protected override void OnHide()
    {
    }

    /// <summary>Item 2 is the account the social account already belonged to.</summary>
    private void OnAccountSelected(int index)
    {
        UIManager.Instance?.ShowPopup<LoadingWindow>(null);
        var task = new SendChosenSocialAccountTask(index == 2);
        task.AddOnComplete(OnChoiceSent);
        task.AddOnFail(OnChoiceFailed);
        task.Launch();
    }

    private void OnChoiceSent(SendChosenSocialAccountTask task)
    {
        UIManager.Instance?.HidePopup<LoadingWindow>();
        if (!IsDestroyed)
        {
            CloseScreen();
        }
    }

    private void OnChoiceFailed(SendChosenSocialAccountTask task) => UIManager.Instance?.HidePopup<LoadingWindow>();
}
