using Core;

namespace Karnholt;

/// <summary>The quest table ("Config/quest"); an empty table of version 0 until its first load.</summary>
public sealed class QuestConfigStorage : ConfigStorage<short, QuestConfig>
{
    public QuestConfigStorage()
    {
        _configCollection = new ObjectConfigDictionaryCollection<short, QuestConfig>();
    }

    public static QuestConfigStorage Instance => StaticSingleton<QuestConfigStorage>.Instance;
}
