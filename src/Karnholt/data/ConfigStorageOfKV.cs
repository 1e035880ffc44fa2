namespace Karnholt;

/// <summary>
/// A dictionary table whose records are shared: <see cref="GetConfig"/> hands out the table's own object, which
/// callers never change. A table that was never loaded reads as empty.
/// </summary>
public abstract class ConfigStorage<K, V> where K : notnull where V : class
{
    protected ObjectConfigDictionaryCollection<K, V>? _configCollection;

    /// <summary>Parses the whole text and replaces the table; a text that does not parse throws and changes nothing.</summary>
    public virtual void InitConfigs(string configData)
    {
        _configCollection = ConfigJson.ParseTable<K, V>(configData);
    }

    public virtual string Serialize() => ConfigJson.Serialize(Current());

    /// <summary>The table's record, or null when it has no such id.</summary>
    public V? GetConfig(K configId) =>
        _configCollection != null && _configCollection.Configs.TryGetValue(configId, out V? config) ? config : null;

    public void SetConfig(K configId, V value) => Table().Configs[configId] = value;

    public void Replace(K configId, V config) => SetConfig(configId, config);

    public int GetConfigVersion() => _configCollection?.ConfigVersion ?? 0;

    public string Dump() => ConfigJson.Serialize(Current(), indented: true);

    private ObjectConfigDictionaryCollection<K, V> Current() => _configCollection ?? new ObjectConfigDictionaryCollection<K, V>();

    private ObjectConfigDictionaryCollection<K, V> Table() => _configCollection ??= new ObjectConfigDictionaryCollection<K, V>();
}
