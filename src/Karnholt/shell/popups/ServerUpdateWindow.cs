namespace Karnholt;

/// <summary>The servers-are-updating notice; the maintenance check shows and hides it.</summary>
public sealed class ServerUpdateWindow : Window
{
    protected override void OnShow(BaseWindowArgs? args)
    {
    }

    protected override void OnHide()
    {
    }
}
