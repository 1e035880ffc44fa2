using Core;

namespace Karnholt;

/// <summary>
/// The short popup of a quest that made progress: the quest's row under a title (the popup's text) that says done
/// or progress; it hides itself after its time. A new quest's show replaces the content and starts the time again.
/// </summary>
public sealed class QuestActionWindow : TimedTextWindow<QuestActionWindow>
{
    /// <summary>Template data.</summary>
    public QuestWindowItem? questItem { get; set; }

    protected override void OnShow(BaseWindowArgs? args)
    {
        if (!CheckWindowArgsType<QuestActionWindowArgs>(args, true))
        {
            return;
        }
        var questArgs = (QuestActionWindowArgs)args!;
        Player.QuestData quest = questArgs.Data;
        questItem?.Setup(quest);
        bool done = quest.CurrentProgressPoints == quest.MaxProgressPoints;
        ShowText(done ? "[QuestWindow_done]" : "[QuestWindow_progress]", questArgs.Time);
        if (done)
        {
            SoundManager.Instance?.OnQuestDone();
        }
    }

    protected override void OnHide()
    {
    }
}
