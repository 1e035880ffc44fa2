using System;

namespace Engine;

/// <summary>The engine's quality levels by index, lowest first; the game starts at the highest.</summary>
public static class QualitySettings
{
    private static readonly string[] LevelNames = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    private static int _level = LevelNames.Length - 1;

    public static int Count => LevelNames.Length;

    public static ReadOnlySpan<string> Names => LevelNames;

    public static int GetQualityLevel() => _level;

    /// <summary>Sets the level; an index out of range is refused with a warning.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if ((uint)index >= (uint)LevelNames.Length)
        {
            EngineLog.Warning("Quality level " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " does not exist");
            return;
        }
        _level = index;
        LastChangeWasExpensive = applyExpensiveChanges;
    }

    /// <summary>Whether the last change asked for the expensive changes too (recorded only).</summary>
    public static bool LastChangeWasExpensive { get; private set; } = true;

    internal static void Reset()
    {
        _level = LevelNames.Length - 1;
        LastChangeWasExpensive = true;
    }
}
