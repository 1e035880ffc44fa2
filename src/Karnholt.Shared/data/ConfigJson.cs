using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// How configuration text is read: starting from the object a constructor made, absent members keep their
/// defaults, nested objects are filled in place, lists are appended to and arrays replaced; unknown members
/// are ignored.
/// </summary>
public static class ConfigJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        ObjectCreationHandling = ObjectCreationHandling.Auto,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        MaxDepth = 64,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    /// <summary>Parses a whole table text; throws on text that is not a table of T (empty, "null" and a null "Configs" included).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Core.TrimNotes.KeptWhole)]
    public static T Parse<T>(string text) where T : class
    {
        T? result = JsonConvert.DeserializeObject<T>(text, Settings);
        if (result == null)
        {
            throw new JsonSerializationException("The text holds no " + typeof(T).Name);
        }
        // "Configs": null would otherwise install a table that throws at its first lookup.
        if (result is IConfigTable { HasConfigs: false })
        {
            throw new JsonSerializationException("The table's \"Configs\" is null");
        }
        return result;
    }

    /// <summary>
    /// Parses a whole record table. Every table goes through here before it is installed, so a text that throws
    /// leaves the table it would have replaced untouched. A null record is refused like bad text: callers rely on
    /// every listed id having a record.
    /// </summary>
    public static ObjectConfigDictionaryCollection<K, V> ParseTable<K, V>(string text) where K : notnull where V : class
    {
        ObjectConfigDictionaryCollection<K, V> table = Parse<ObjectConfigDictionaryCollection<K, V>>(text);
        foreach (KeyValuePair<K, V> pair in table.Configs)
        {
            if (pair.Value == null)
            {
                throw new JsonSerializationException("The record " + pair.Key + " is null");
            }
        }
        return table;
    }

    /// <summary>Parses a whole list table; the same rules as <see cref="ParseTable{K,V}"/>.</summary>
    public static ObjectConfigListCollection<T> ParseList<T>(string text) where T : class
    {
        ObjectConfigListCollection<T> table = Parse<ObjectConfigListCollection<T>>(text);
        for (int i = 0; i < table.Configs.Count; i++)
        {
            if (table.Configs[i] == null)
            {
                throw new JsonSerializationException("The record at " + i + " is null");
            }
        }
        return table;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Core.TrimNotes.KeptWhole)]
    public static string Serialize(object value, bool indented = false) =>
        JsonConvert.SerializeObject(value, indented ? Formatting.Indented : Formatting.None, Settings);
}
