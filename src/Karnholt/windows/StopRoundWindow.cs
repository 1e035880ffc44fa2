namespace Karnholt;

/// <summary>
/// The question whether to leave the fight. The respawn countdown falls silent while it is open and knows it by its
/// class; its buttons, its template and the pause button that opens it are not built yet.
/// </summary>
public sealed class StopRoundWindow : Window
{
    protected override void OnShow(BaseWindowArgs? args)
    {
    }

    protected override void OnHide()
    {
    }
}
