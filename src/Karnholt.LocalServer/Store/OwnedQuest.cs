namespace Karnholt.LocalServer;

/// <summary>A quest a hero was given: its progress towards its points; done at the points, and then kept as done.</summary>
internal readonly record struct OwnedQuest(short ConfigId, short Progress, short MaxProgress)
{
    public bool IsDone => Progress >= MaxProgress;
}
