namespace Karnholt;

/// <summary>The tutorial's place in the window map: a plain class, not a window, which nothing opens.</summary>
public sealed class TutorialWindow
{
}
