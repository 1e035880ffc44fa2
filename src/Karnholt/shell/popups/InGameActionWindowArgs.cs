namespace Karnholt;

public sealed class InGameActionWindowArgs : BaseWindowArgs
{
    public InGameActionWindowArgs(string text, float time, InGameActionWindow.PositionType pos)
    {
        Text = text;
        Time = time;
        Pos = pos;
    }

    /// <summary>The localisation key of the text.</summary>
    public string Text { get; set; }

    /// <summary>Seconds the popup stays; zero or less keeps it until its caller hides it.</summary>
    public float Time { get; set; }

    public InGameActionWindow.PositionType Pos { get; set; }
}
