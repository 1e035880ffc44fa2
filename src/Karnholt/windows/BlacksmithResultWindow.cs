/*
 * Carries the outcome from the window args into two opposite template blocks at each show, while
 * the ok button, wired in Awake, only hides the window.
 */
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>Says whether a craft or upgrade came up; ok returns to the blacksmith.</summary>
public sealed class BlacksmithResultWindow : Window
{
    /// <summary>Template data.</summary>
    public GameObject? DivFailed { get; set; }

    public GameObject? DivSucceeded { get; set; }

    public Button? BtnOk { get; set; }

    protected override void Awake() => BtnOk?.OnClick.Add(OnButtonOk);

    protected override void OnShow(BaseWindowArgs? args)
    {
        // The cast below relies on this check; when it fails, neither block is touched and both
        // keep their previous state.
        if (CheckWindowArgsType<BlacksmithResultWindowArgs>(args, true))
        {
            bool succeeded = ((BlacksmithResultWindowArgs)args!).CraftingResult;
            DivSucceeded?.SetActive(succeeded);
            DivFailed?.SetActive(!succeeded);
        }
    }

    protected override void OnHide()
    {
    }

    private static void OnButtonOk() => UIManager.Instance?.HideWindow();
}
