using System.Collections.Generic;

namespace Karnholt;

/// <summary>The root object of a dictionary table file, and the table in memory.</summary>
public class ObjectConfigDictionaryCollection<K, V> where K : notnull
{
    public int ConfigVersion;

    public Dictionary<K, V> Configs = new();
}
