using System.Collections.Generic;
using System.Runtime.Serialization;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// The root object of a dictionary table file, and the table in memory. Records enumerate in file order: a table
/// is only ever filled and replaced whole, never edited by removal, so the dictionary keeps insertion order.
/// </summary>
public class ObjectConfigDictionaryCollection<K, V> where K : notnull
{
    public int ConfigVersion;

    public Dictionary<K, V> Configs = new();

    // "Configs": null would otherwise install a table that throws at its first lookup.
    [OnDeserialized]
    internal void OnDeserialized(StreamingContext context)
    {
        if (Configs == null)
        {
            throw new JsonSerializationException("The table's \"Configs\" is null");
        }
    }
}
