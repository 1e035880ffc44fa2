using System.Collections.Generic;
using Engine;

namespace Karnholt;

/// <summary>The player's unfinished quests, as many as the template has rows; a note when there are none.</summary>
public sealed class QuestWindow : Window
{
    /// <summary>Template data: the rows laid out in the template, and the note.</summary>
    public List<QuestWindowItem> QuestItems { get; } = new();

    public Engine.UI.Button? BtnClose { get; set; }

    public GameObject? DivNo { get; set; }

    protected override void Awake() => BtnClose?.OnClick.Add(CloseScreen);

    protected override void OnShow(BaseWindowArgs? args)
    {
        Player.QuestData[] quests = Hero.Instance.Quests;
        for (int i = 0; i < QuestItems.Count; i++)
        {
            bool shown = i < quests.Length;
            QuestItems[i].GameObject.SetActive(shown);
            if (shown)
            {
                QuestItems[i].Setup(quests[i]);
            }
        }
        DivNo?.SetActive(quests.Length == 0);
    }

    protected override void OnHide()
    {
    }
}
