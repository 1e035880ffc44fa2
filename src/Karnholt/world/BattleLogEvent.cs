using Core;

namespace Karnholt;

/// <summary>A kill for the kill feed: the killer's name and the victim's.</summary>
public sealed class BattleLogEvent : Event
{
    public BattleLogEvent(string player1, string player2)
    {
        Player1 = player1;
        Player2 = player2;
    }

    /// <summary>The killer's name.</summary>
    public string Player1 { get; }

    /// <summary>The victim's name.</summary>
    public string Player2 { get; }
}
