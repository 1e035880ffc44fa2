namespace Karnholt;

/// <summary>One stacked screen and the arguments it was opened with.</summary>
public sealed class WindowStack
{
    public WindowStack(Window window, BaseWindowArgs? args)
    {
        Window = window;
        Args = args;
    }

    public Window Window { get; }

    public BaseWindowArgs? Args { get; }
}
