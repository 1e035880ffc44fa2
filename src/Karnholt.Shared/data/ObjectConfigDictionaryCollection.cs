using System.Collections.Generic;

namespace Karnholt;

/// <summary>
/// The root object of a dictionary table file, and the table in memory. Records enumerate in file order: a table
/// is only ever filled and replaced whole, never edited by removal, so the dictionary keeps insertion order.
/// </summary>
public class ObjectConfigDictionaryCollection<K, V> : IConfigTable where K : notnull
{
    public int ConfigVersion;

    public Dictionary<K, V> Configs = new();

    bool IConfigTable.HasConfigs => Configs != null;
}
