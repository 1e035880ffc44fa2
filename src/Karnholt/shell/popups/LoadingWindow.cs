namespace Karnholt;

/// <summary>The busy indicator around a long operation; one hide closes it however often it was shown.</summary>
public sealed class LoadingWindow : Window
{
    protected override void OnShow(BaseWindowArgs? args)
    {
    }

    protected override void OnHide()
    {
    }
}
