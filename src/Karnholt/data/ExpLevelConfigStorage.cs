using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>The experience levels ("Config/exp_level"), the one list table; none until its first load.</summary>
public sealed class ExpLevelConfigStorage
{
    private static readonly List<ExpLevelConfig> NoLevels = new();

    private ObjectConfigListCollection<ExpLevelConfig>? _levels;

    public static ExpLevelConfigStorage Instance => StaticSingleton<ExpLevelConfigStorage>.Instance;

    public int ConfigVersion => _levels?.ConfigVersion ?? 0;

    /// <summary>Parses the whole list and replaces the table; a text that does not parse throws and changes nothing.</summary>
    public void InitConfigs(string data)
    {
        _levels = ConfigJson.ParseList<ExpLevelConfig>(data);
    }

    public bool IsValid() => _levels != null && _levels.Configs.Count > 0;

    /// <summary>1 + the position of the first level holding <paramref name="expTotal"/>; past every level, their number + 1.</summary>
    public short GetLevel(int expTotal)
    {
        List<ExpLevelConfig> levels = Levels();
        int index = IndexOf(levels, expTotal);
        return (short)(1 + (index >= 0 ? index : levels.Count));
    }

    /// <summary>The first level holding <paramref name="expTotal"/>, else the last one; null while there are no levels.</summary>
    public ExpLevelConfig? GetLevelConfig(int expTotal)
    {
        List<ExpLevelConfig> levels = Levels();
        int index = IndexOf(levels, expTotal);
        return index >= 0 ? levels[index] : levels.Count > 0 ? levels[^1] : null;
    }

    private static int IndexOf(List<ExpLevelConfig> levels, int expTotal)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].MinExp <= expTotal && expTotal <= levels[i].MaxExp)
            {
                return i;
            }
        }
        return -1;
    }

    private List<ExpLevelConfig> Levels() => _levels?.Configs ?? NoLevels;
}
