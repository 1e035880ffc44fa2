/*
 * Carries a quest and its popup time from QuestManager to QuestActionWindow's OnShow.
 */
namespace Karnholt;

public sealed class QuestActionWindowArgs : BaseWindowArgs
{
    public QuestActionWindowArgs(Player.QuestData data, float time)
    {
        Data = data;
        Time = time;
    }

    /// <summary>
    /// The popup says done only when its current points equal its maximum.
    /// </summary>
    public Player.QuestData Data { get; }

    /// <summary>Seconds the popup stays.</summary>
    public float Time { get; }
}
