using Core;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>One quest: its picture, its gold, its progress and its description with the quest's own figures.</summary>
public sealed class QuestWindowItem : Behaviour
{
    public const string IconFormat = "icon-{0}";

    private Player.QuestData? _quest;

    /// <summary>Template data.</summary>
    public Sprite? SpriteIcon { get; set; }

    public Label? LabelCountGold { get; set; }

    public Label? LabelProgres { get; set; }

    public Label? LabelDesc { get; set; }

    public void Setup(Player.QuestData quest)
    {
        _quest = quest;
        if (SpriteIcon != null)
        {
            SpriteIcon.SpriteName = string.Format(CultureInfo.InvariantCulture, IconFormat, quest.ImageId);
        }
        if (LabelCountGold != null)
        {
            LabelCountGold.Text = quest.GoldReward.ToString(CultureInfo.InvariantCulture);
        }
        if (LabelProgres != null)
        {
            LabelProgres.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", quest.CurrentProgressPoints, quest.MaxProgressPoints);
        }
        LangStorage.Translate(quest.DescKey, OnDescTranslated);
    }

    /// <summary>The row may show another quest by the time the text arrives; only the current one's is written.</summary>
    private void OnDescTranslated(string text)
    {
        if (IsDestroyed || LabelDesc == null || _quest == null)
        {
            return;
        }
        QuestConfig config = _quest.QuestConfig;
        LabelDesc.Text = LangStorage.Format(text, config.ConditionParam1, config.ConditionParam2, config.ConditionParam3);
    }
}
