using System;
using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>
/// A table of items players own (characters, weapons): the records stay the table's own, and every owner gets a
/// deep copy (<see cref="CreateConfig"/>) that it may change, so a reload never reaches into a player's items.
/// </summary>
public abstract class OwnedItemConfigStorage<V> where V : class, IOwnedItemConfig
{
    public const int MaxConfigId = 1000;

    private static readonly IReadOnlyDictionary<short, V> NoConfigs = new Dictionary<short, V>();

    protected ObjectConfigDictionaryCollection<short, V>? _baseConfigs;

    public int ConfigVersion => _baseConfigs?.ConfigVersion ?? 0;

    /// <summary>The table's id and record pairs in file order; read only.</summary>
    public virtual IReadOnlyDictionary<short, V> BaseConfigs => _baseConfigs?.Configs ?? NoConfigs;

    /// <summary>Parses the whole text and replaces the table; a text that does not parse throws and changes nothing.</summary>
    public virtual void InitBaseConfigs(string configData)
    {
        _baseConfigs = ConfigJson.ParseTable<short, V>(configData);
    }

    /// <summary>Adds under the record's id; an id already present throws.</summary>
    public void AddBaseConfig(V config) => Table().Configs.Add(config.Id, config);

    public void Replace(V config) => Table().Configs[config.Id] = config;

    /// <summary>A deep copy of the record, or null (logged) when the table lacks it or the copy fails.</summary>
    public V? CreateConfig(short configId)
    {
        if (_baseConfigs == null || !_baseConfigs.Configs.TryGetValue(configId, out V? config))
        {
            Debug.LogError("Cannot find " + typeof(V).Name + " with id =" + configId);
            return null;
        }
        return Copy(config);
    }

    public V? CreateDefaultConfig() => CreateConfig(1);

    /// <summary>Copies of every available record, in file order.</summary>
    public List<V> CreateAvailableConfigs()
    {
        var configs = new List<V>();
        foreach (V config in BaseConfigs.Values)
        {
            if (config.IsAvailable && Copy(config) is V copy)
            {
                configs.Add(copy);
            }
        }
        return configs;
    }

    public string Dump()
    {
        string dump = ConfigJson.Serialize(_baseConfigs ?? new ObjectConfigDictionaryCollection<short, V>(), indented: true);
        Debug.Log("DUMP " + typeof(V).Name + "s=" + dump);
        return dump;
    }

    private static V? Copy(V config)
    {
        try
        {
            return ObjectCopier.Clone(config);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }

    private ObjectConfigDictionaryCollection<short, V> Table() => _baseConfigs ??= new ObjectConfigDictionaryCollection<short, V>();
}
